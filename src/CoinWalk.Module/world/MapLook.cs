using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Module.World;

/// <summary>What every map scene gets for its look and sound: the sky's fader with the scene's sun, and the sound manager.</summary>
public static class MapLook
{
    public static void Decorate(Scene scene)
    {
        DirectionalLight? sun = null;
        foreach (var o in scene.Objects)
            if (o.GetComponent<DirectionalLight>() is { } light)
            {
                sun = light;
                break;
            }
        CustomPorsprocessFader.Build(scene, sun);
        scene.CreateObject("SoundManager").AddComponent<SoundManager>();
    }
}
