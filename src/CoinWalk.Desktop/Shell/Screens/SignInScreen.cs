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
        // The avatar's picture on the start side, its name and the change button beside it.
        var row = col.Add(new UiElement("AvatarRow"), 96, 20);
        var picture = row.Add(new Image("AvatarPicture") { PreserveAspect = true, BlocksTouches = false });
        picture.Texture = v.Catalogue.AvatarIcon(state.AvatarName);
        picture.Color = picture.Texture is null ? new Color(0.25f, 0.3f, 0.4f) : Color.White;
        picture.Place(new Vector2(v.X(0), 0), new Vector2(96, 96), default, new Vector2(v.X(0), 0));
        var side = row.Add(new UiElement("AvatarSide"));
        side.AnchorMin = new Vector2(0, 0);
        side.AnchorMax = new Vector2(1, 1);
        side.Position = new Vector2(v.Arabic ? -56 : 56, 0);
        side.Size = new Vector2(-112, 0);
        var sideCol = new Column(side, 4, 0);
        sideCol.Add(v.Text(v.T("Avatar", state.AvatarName), 22, Color.White, null, "AvatarLabel"), 34, 10);
        sideCol.Add(ShellView.MakeButton("NextAvatar", v.T("NextAvatar"), shell.NextAvatar, ShellView.Plain), 44, 0);
        var go = col.Add(ShellView.MakeButton("SignInButton", state.SigningIn ? v.T("SigningIn") : v.T("SignIn"), shell.SignIn, ShellView.Good), 56);
        go.Interactable = !state.SigningIn;
        if (state.SignInError is { } err)
            col.Add(v.Text(v.T("SignInFailed", err), 18, ShellView.Danger, HorizontalAlign.Center, "SignInError"), 50);
        box.Place(new Vector2(0.5f, 0.5f), new Vector2(560, col.Bottom + 14));
    }
}
