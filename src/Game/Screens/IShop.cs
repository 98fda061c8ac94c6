namespace Tiltfall;

/// <summary>A skin shop screen, opened from the title screen.</summary>
public interface IShop
{
    void Show();
    void SetActive(bool bActive);
    void SetOnClose(Action action);
}
