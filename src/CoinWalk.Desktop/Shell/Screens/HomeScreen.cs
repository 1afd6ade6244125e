using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Shell.Screens;

/// <summary>The signed-in player's panel: wallet, energy and the way to the maps, settings and scenes.</summary>
static class HomeScreen
{
    public static void Build(UiElement root, ShellView v)
    {
        var state = v.State;
        var shell = v.Shell;
        var panel = root.Add(new Panel("HomePanel") { Color = ShellView.Backdrop, CornerRadius = 16 });
        panel.AnchorMin = new Vector2(v.X(0), 0);
        panel.AnchorMax = new Vector2(v.X(0), 0);
        panel.Pivot = new Vector2(v.X(0), 0);
        panel.Position = new Vector2(v.Arabic ? -20 : 20, 20);
        if (v.Catalogue.AvatarIcon(state.AvatarName) is { } icon)
            panel.Add(new Image("HomeAvatarPicture") { Texture = icon, PreserveAspect = true, BlocksTouches = false })
                .Place(new Vector2(v.X(1), 0), new Vector2(68, 68), new Vector2(v.Arabic ? 16 : -16, 16), new Vector2(v.X(1), 0));
        var col = new Column(panel, 20, 20);
        col.Add(v.Text(v.T("Hello", state.Identity?.UserName ?? state.NameInput), 28, ShellView.Accent), 40, 2);
        col.Add(v.Text(v.T("Avatar", state.AvatarName), 18, ShellView.Muted, null, "HomeAvatar"), 26, 12);
        col.Add(v.Text(v.T("Wallet"), 22, ShellView.Muted), 30, 4);
        v.WalletLabel = col.Add(v.Text("", 22, Color.White, null, "WalletText"), 120, 8);
        v.WalletLabel.VerticalAlign = VerticalAlign.Top;
        v.EnergyLabel = col.Add(v.Text("", 22, Color.White, null, "EnergyText"), 30, 4);
        v.EnergyBar = col.Add(new ProgressBar("EnergyBar") { FillColor = ShellView.Accent, RightToLeft = v.Arabic }, 14, 20);
        col.Add(ShellView.MakeButton("MapsButton", v.T("Maps"), shell.OpenMaps, ShellView.Good), 52);
        if (state.WardrobeAvailable) col.Add(ShellView.MakeButton("WardrobeButton", v.T("Wardrobe"), shell.OpenWardrobe), 44);
        col.Add(ShellView.MakeButton("HomeSceneButton", v.T("HomeScene"), shell.OpenHomeScene), 44);
        col.Add(ShellView.MakeButton("SettingsButton", v.T("Settings"), shell.OpenSettings, ShellView.Plain), 44);
        col.Add(ShellView.MakeButton("QuitButton", v.T("Quit"), shell.Quit, ShellView.Danger), 44, 8);
        col.Add(v.Text(v.T("Keys"), 15, ShellView.Muted, HorizontalAlign.Center, "KeysHint"), 20, 0);
        panel.Size = new Vector2(400, col.Bottom + 14);
    }
}
