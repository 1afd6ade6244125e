namespace CoinWalk.Engine.Tweens;

/// <summary>Something with an opacity a fade tween can drive (materials, UI images, labels).</summary>
public interface IFadeable
{
    float Alpha { get; set; }
}
