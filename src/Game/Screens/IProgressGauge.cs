namespace Tiltfall;

/// <summary>A level progress gauge: the HUD and the result screen know their gauges only through this.</summary>
public interface IProgressGauge
{
    /// <summary>Prepares for a level of <paramref name="num"/> shapes, coloured for the material type.</summary>
    void Setup(int level, int num, string materialType);
    /// <summary>Shows that <paramref name="val"/> of <paramref name="max"/> shapes are done.</summary>
    void Progress(int val, int max);
    void SetColor(string materialType);
    void SetActive(bool bActive);
}
