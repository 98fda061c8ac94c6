using Xunit;

namespace Tiltfall.Tests;

/// <summary>A test that opens the real window: skipped, with the reason, when no X display can be found or started.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (Display.Get(out var why) == null) Skip = "needs an X display: " + why;
    }
}

/// <summary>A table of cases that open the real window: skipped, with the reason, when no X display can be found or started.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (Display.Get(out var why) == null) Skip = "needs an X display: " + why;
    }
}
