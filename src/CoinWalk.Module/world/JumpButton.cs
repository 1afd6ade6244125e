using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.World;

/// <summary>The round jump button in a map's bottom-right corner, labelled in the stored language.</summary>
public sealed class JumpButton : Component
{
    public const string English = "Jump", Arabic = "قفز";

    public Button? Button;

    /// <summary>Adds the button to the canvas; <paramref name="jump"/> runs on a click.</summary>
    public static Button Build(GameObject owner, Canvas canvas, Action jump)
    {
        var button = canvas.Add(new Button(English, "JumpButton"));
        button.Place(new Vector2(1, 1), new Vector2(130, 130), new Vector2(-48, -56), new Vector2(1, 1));
        button.CornerRadius = 65f;
        // dark glass with a light rim, dark enough that the caption reads over a white plaza as over sky
        button.Color = new Color(0.05f, 0.07f, 0.12f, 0.6f);
        button.BorderColor = new Color(1f, 1f, 1f, 0.6f);
        button.BorderWidth = 2f;
        button.Caption.ShadowColor = new Color(0f, 0f, 0f, 0.7f);
        button.Clicked += jump;
        owner.AddComponent<JumpButton>().Button = button;
        button.Text = Caption();
        return button;
    }

    // The host may change the language while a map is open.
    protected override void Update()
    {
        if (Button is null) return;
        var caption = Caption();
        if (!ReferenceEquals(Button.Text, caption)) Button.Text = caption;
    }

    static string Caption() =>
        string.Equals(EventManager.inst?.Store.GetString(Consts.Language), "Ar", StringComparison.OrdinalIgnoreCase) ? Arabic : English;
}
