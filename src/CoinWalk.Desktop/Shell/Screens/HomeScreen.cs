/*
 * Builds the home panel and, when the state holds them, a panel of timed races on the opposite
 * side and a card with the last race's result. Build fills a Column from top to bottom and sizes
 * the panel from it at the end. The wallet and energy widgets start empty and are left in the
 * ShellView, which is how they can be filled after the build. Buttons only call the shell.
 */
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
        // Without an icon the portrait is left out, but the two lines below are still shortened by
        // the same amount.
        if (v.Catalogue.AvatarIcon(state.AvatarName) is { } icon)
            panel.Add(new Image("HomeAvatarPicture") { Texture = icon, PreserveAspect = true, BlocksTouches = false })
                .Place(new Vector2(v.X(1), 0), new Vector2(68, 68), new Vector2(v.Arabic ? 16 : -16, 16), new Vector2(v.X(1), 0));
        var col = new Column(panel, 20, 20);
        // The name is the player's: a long one is cut with "…" before the portrait, never wrapped under it.
        foreach (var line in new[]
        {
            col.Add(v.Text(v.T("Hello", state.Identity?.UserName ?? state.NameInput), 28, ShellView.Accent, null, "HelloText"), 40, 2),
            col.Add(v.Text(v.T("Avatar", state.AvatarName), 18, ShellView.Muted, null, "HomeAvatar"), 26, 12),
        })
        {
            line.Wrap = false;
            line.Ellipsis = true;
            // The portrait takes 68 plus its 16 inset, so 84 comes off the width. The column
            // centres its rows, so the shift by half of that, 42, puts the whole cut on the
            // portrait's side: in the 400-wide panel the text runs from 20 to 296 and the portrait
            // starts at 316.
            line.Size -= new Vector2(84, 0);
            line.Position += new Vector2(v.Arabic ? 42 : -42, 0);
        }
        col.Add(v.Text(v.T("Wallet"), 22, ShellView.Muted), 30, 4);
        v.WalletLabel = col.Add(v.Text("", 22, Color.White, null, "WalletText"), 178, 8);
        v.WalletLabel.VerticalAlign = VerticalAlign.Top;
        v.EnergyLabel = col.Add(v.Text("", 22, Color.White, null, "EnergyText"), 30, 4);
        v.EnergyBar = col.Add(new ProgressBar("EnergyBar") { FillColor = ShellView.Accent, RightToLeft = v.Arabic }, 14, 20);
        col.Add(ShellView.MakeButton("MapsButton", v.T("Maps"), shell.OpenMaps, ShellView.Good), 52);
        // The other ways on, two to a row: the panel stays within a 720-unit-high window.
        Pair(v, col.Add(new UiElement("HomeRow1"), 44),
            ShellView.MakeButton("WardrobeButton", v.T("Wardrobe"), shell.OpenWardrobe),
            ShellView.MakeButton("HomeSceneButton", v.T("HomeScene"), shell.OpenHomeScene));
        Pair(v, col.Add(new UiElement("HomeRow2"), 44),
            ShellView.MakeButton("HuntsButton", v.T("Hunts"), shell.OpenHunts, new Color(0.75f, 0.5f, 0.12f)),
            ShellView.MakeButton("SettingsButton", v.T("Settings"), shell.OpenSettings, ShellView.Plain));
        col.Add(ShellView.MakeButton("QuitButton", v.T("Quit"), shell.Quit, ShellView.Danger), 44, 8);
        col.Add(v.Text(v.T("Keys"), 16, ShellView.Muted, HorizontalAlign.Center, "KeysHint"), 20, 0);
        // Must come after the last row, because Bottom grows with each Add. The rows here add up
        // to 630, so the panel is 644 high and, starting at 20, ends at 664.
        panel.Size = new Vector2(400, col.Bottom + 14);
        if (state.Races.Count > 0) BuildRaces(root, v);
        // A result of 0 matches too, so a race with nothing caught still gets its card.
        if (state.RaceResult is { } caught) BuildRaceResult(root, v, caught);
    }

    /// <summary>
    /// Puts two buttons side by side in a row, the first on the side where reading starts.
    /// </summary>
    static void Pair(ShellView v, UiElement row, Button first, Button second)
    {
        foreach (var (b, i) in new[] { (first, 0), (second, 1) })
        {
            row.Add(b);
            // 0 is the left half and 1 the right. In Arabic the first button gets 1, so its
            // anchors run from 0.5 to 1. Each button is 8 narrower than its half and moved 4 away
            // from the middle.
            var left = v.Arabic ? 1 - i : i;
            b.AnchorMin = new Vector2(left * 0.5f, 0);
            b.AnchorMax = new Vector2(left * 0.5f + 0.5f, 1);
            b.Position = new Vector2(left == 0 ? -4 : 4, 0);
            b.Size = new Vector2(-8, 0);
        }
    }

    // The catalogue's timed races, on the other side from the wallet.
    static void BuildRaces(UiElement root, ShellView v)
    {
        var races = v.State.Races;
        var panel = root.Add(new Panel("RacesPanel") { Color = ShellView.Backdrop, CornerRadius = 16 });
        panel.AnchorMin = new Vector2(v.X(1), 0);
        panel.AnchorMax = new Vector2(v.X(1), 0);
        panel.Pivot = new Vector2(v.X(1), 0);
        panel.Position = new Vector2(v.Arabic ? 20 : -20, 20);
        var col = new Column(panel, 18, 20);
        col.Add(v.Text(v.T("Races"), 24, ShellView.Accent), 32, 4);
        col.Add(v.Text(v.T("RaceHint"), 16, ShellView.Muted), 40, 8);
        for (var i = 0; i < races.Count; i++)
        {
            // The click handler needs its own copy: the loop variable is shared by all the
            // lambdas, and after the loop each would pass races.Count to StartRace.
            var index = i;
            var race = races[i];
            col.Add(ShellView.MakeButton("Race_" + i, v.T(race.IsCoin ? "RaceCoins" : "RaceSmileys", race.Objects),
                () => v.Shell.StartRace(index), ShellView.Plain), 44);
        }
        // Grows with the list: heading and hint end at 102 and each race adds 54, so two races
        // give 210 + 8 = 218.
        panel.Size = new Vector2(340, col.Bottom + 8);
    }

    static void BuildRaceResult(UiElement root, ShellView v, int caught)
    {
        var card = root.Add(new Panel("RaceResultCard") { Color = ShellView.CardColor, CornerRadius = 18 });
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(420, 210));
        var col = new Column(card, 22, 24);
        col.Add(v.Text(v.T("RaceOver"), 30, ShellView.Accent, HorizontalAlign.Center), 40, 8);
        col.Add(v.Text(v.T("RaceResult", caught), 26, Color.White, HorizontalAlign.Center, "RaceResultText"), 38, 22);
        col.Add(ShellView.MakeButton("RaceResultOk", v.T("Ok"), v.Shell.CloseRaceResult, ShellView.Good), 48);
    }
}
