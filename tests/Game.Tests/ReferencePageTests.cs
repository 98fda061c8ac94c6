using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The reference pages in docs/ against the tables the program reads its settings and switches from.</summary>
public class ReferencePageTests
{
    [Fact]
    public void The_settings_page_holds_the_table_the_game_declares()
    {
        var page = File.ReadAllText(AppTests.RepoFile(Path.Combine("docs", "settings.md"))).Replace("\r\n", "\n");
        var table = SettingsTable.PageTable();
        Assert.True(page.Contains(table, StringComparison.Ordinal),
            "docs/settings.md does not hold the table of SettingsTable; print it with `dotnet run --project src/App -- --tool settings-page` "
            + "and put it in place of the page's table. The table now:\n" + table);
        // Nothing on the page that the table no longer has: every row of the page is one of the table's.
        var rows = page.Split('\n').Where(l => l.StartsWith("| `", StringComparison.Ordinal)).ToList();
        Assert.Equal(SettingsTable.ALL.Count, rows.Count);
        Assert.Equal(SettingsTable.ALL.Count, SettingsTable.ALL.Select(s => s.Key).Distinct().Count());
    }

    [Fact]
    public void The_testing_page_holds_the_table_of_environment_switches()
    {
        var page = File.ReadAllText(AppTests.RepoFile(Path.Combine("docs", "testing.md"))).Replace("\r\n", "\n");
        var table = EnvironmentSwitches.PageTable();
        Assert.True(page.Contains(table, StringComparison.Ordinal),
            "docs/testing.md does not hold the table of EnvironmentSwitches; print it with `dotnet run --project src/App -- --tool switches-page` "
            + "and put it in place of the page's table. The table now:\n" + table);
        Assert.Equal(EnvironmentSwitches.ALL.Count, page.Split('\n').Count(l => l.StartsWith("| `TILTFALL_", StringComparison.Ordinal)));
    }
}
