namespace Tiltfall;

/// <summary>A box or screen that the back key (Escape) closes, or holds while it must stay open.</summary>
public interface IBackKeyHandler
{
    /// <summary>
    /// The back key went down while this is shown and nothing drawn over it took the key. True when this took it
    /// (it closed, went back a step, or stays open because it must); false lets the key go to what lies beneath.
    /// </summary>
    bool OnBackKey();
}
