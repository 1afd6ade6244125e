using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Shell.Screens;

/// <summary>A name, an avatar and the guest sign-in.</summary>
static class SignInScreen
{
    public static void Build(UiElement root, ShellView v)
    {
        var state = v.State;
        var shell = v.Shell;
        var box = root.Add(new Panel("SignInBox") { Color = ShellView.CardColor, CornerRadius = 16 });
        var col = new Column(box, 24, 32);
        col.Add(v.Text(v.T("Title"), 40, ShellView.Accent, HorizontalAlign.Center), 52);
        col.Add(v.Text(v.T("SignInTitle"), 24, ShellView.Muted, HorizontalAlign.Center), 34, 20);
        var name = col.Add(new TextInput(v.T("NameHint"), "NameField"), 52);
        // The limit first: text set before it would not be cut to what the server keeps.
        name.MaxLength = ShellState.MaxNameLength;
        name.Text = state.NameInput;
        name.Changed += t => state.NameInput = t;
        name.Submitted += _ => shell.SignIn();
        // Every avatar at once, turning in 3D: a click picks one, its name is written under the row.
        var stage = shell.AvatarStage;
        var width = MathF.Min(780f, v.Units.X - 40f) - 64f;
        var cells = Math.Max(1, stage.Avatars.Count);
        var height = width / cells * AvatarStage.CellHeight / AvatarStage.CellWidth;
        var row = col.Add(new Image("AvatarPicker") { Texture = stage.Picture, BlocksTouches = false }, height, 6);
        for (var i = 0; i < stage.Avatars.Count; i++)
        {
            var avatar = stage.Avatars[i];
            // left to right in the picture whatever the language: the picture does not mirror
            var cell = row.Add(new Button("", "Avatar_" + avatar)
            {
                Color = Color.Clear,
                PressedColor = new Color(1f, 1f, 1f, 0.18f),
                CornerRadius = 10,
                BorderColor = avatar == state.AvatarName ? ShellView.Accent : new Color(1f, 1f, 1f, 0.12f),
                BorderWidth = avatar == state.AvatarName ? 3 : 1,
            });
            cell.AnchorMin = new Vector2(i / (float)cells, 0);
            cell.AnchorMax = new Vector2((i + 1) / (float)cells, 1);
            cell.Size = new Vector2(-4, 0);
            cell.Clicked += () => shell.ChooseAvatar(avatar);
        }
        col.Add(v.Text(v.T("Avatar", state.AvatarName), 22, Color.White, HorizontalAlign.Center, "AvatarLabel"), 32, 16);
        var go = col.Add(ShellView.MakeButton("SignInButton", state.SigningIn ? v.T("SigningIn") : v.T("SignIn"), shell.SignIn, ShellView.Good), 56);
        go.Interactable = !state.SigningIn;
        if (state.SignInError is { } err)
            col.Add(v.Text(v.T("SignInFailed", err), 18, ShellView.Danger, HorizontalAlign.Center, "SignInError"), 50);
        box.Place(new Vector2(0.5f, 0.5f), new Vector2(MathF.Min(780f, v.Units.X - 40f), col.Bottom + 14));
    }
}
