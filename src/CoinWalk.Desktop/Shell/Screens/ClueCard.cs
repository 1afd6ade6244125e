/*
 * Builds the two cards of a treasure hunt over its map. Build shows one clue and reads
 * v.State.Hunt for the feedback text and the checking flag, while answers, the AR view and closing
 * all go to the shell as callbacks. BuildResult shows the final score with a single Ok button.
 * Neither method keeps state of its own, so a card shows the values at the time it was built.
 */
using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Shell.Screens;

/// <summary>Over a hunt's map: the reached clue's picture, question and answer field, and the result card at the end.</summary>
static class ClueCard
{
    public static void Build(UiElement root, ShellView v, HuntClue clue)
    {
        var h = v.State.Hunt;
        var shell = v.Shell;
        var card = root.Add(new Panel("ClueCard") { Color = ShellView.CardColor, CornerRadius = 18 });
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(720, 430));
        card.Add(v.Text(v.T("ClueTitle"), 30, ShellView.Accent, HorizontalAlign.Center)).Place(new Vector2(0.5f, 0), new Vector2(680, 44), new Vector2(0, 18), new Vector2(0.5f, 0));
        // The callback refreshes the card only if this same clue is still open, so a late picture
        // cannot disturb another clue or a closed card. Until there is a texture, the image is a
        // dark grey plate.
        var picture = v.Catalogue.Picture(clue.Picture, () => { if (v.State.Hunt.OpenClue == clue) v.Shell.RefreshClue(); });
        card.Add(new Image("CluePicture") { Texture = picture, PreserveAspect = true, Color = picture is null ? new Color(0.3f, 0.3f, 0.35f) : Color.White })
            .Place(new Vector2(v.X(0), 0), new Vector2(220, 220), new Vector2(v.Arabic ? -24 : 24, 80), new Vector2(v.X(0), 0));
        // An empty Arabic question falls back to the other text, and if that is empty too the
        // label shows ClueNoQuestion.
        var question = v.Arabic && clue.QuestionAr.Length > 0 ? clue.QuestionAr : clue.Question;
        var q = card.Add(v.Text(question.Length > 0 ? question : v.T("ClueNoQuestion"), 24, Color.White, null, "ClueQuestion"));
        q.VerticalAlign = VerticalAlign.Top;
        q.Place(new Vector2(v.X(1), 0), new Vector2(430, 140), new Vector2(v.Arabic ? 24 : -24, 84), new Vector2(v.X(1), 0));
        var field = card.Add(new TextInput(v.T("ClueAnswerHint"), "ClueAnswer") { MaxLength = 100 });
        field.Place(new Vector2(v.X(1), 0), new Vector2(430, 48), new Vector2(v.Arabic ? 24 : -24, 236), new Vector2(v.X(1), 0));
        field.Submitted += t => shell.SubmitAnswer(t);
        // Without feedback there is no row. The same text slot is muted while an answer is being
        // checked and in the danger colour afterwards.
        if (h.Feedback is { } said)
            card.Add(v.Text(said, 19, h.Checking ? ShellView.Muted : ShellView.Danger, null, "ClueFeedback"))
                .Place(new Vector2(v.X(1), 0), new Vector2(430, 30), new Vector2(v.Arabic ? 24 : -24, 290), new Vector2(v.X(1), 0));
        var buttons = card.Add(new UiElement("ClueButtons"));
        buttons.Place(new Vector2(0.5f, 1), new Vector2(672, 52), new Vector2(0, -22), new Vector2(0.5f, 1));
        // The text is read from the field at the click, not when the card is built. This button,
        // like the other two, is disabled while an answer is being checked.
        var answer = buttons.Add(ShellView.MakeButton("ClueSubmit", v.T("ClueSubmit"), () => shell.SubmitAnswer(field.Text), ShellView.Good));
        answer.Place(new Vector2(v.X(1), 0.5f), new Vector2(220, 52), default, new Vector2(v.X(1), 0.5f));
        answer.Interactable = !h.Checking;
        var ar = buttons.Add(ShellView.MakeButton("ClueAR", v.T("ClueAr"), shell.OpenClueAr, new Color(0.25f, 0.45f, 0.75f)));
        ar.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 52));
        // without AR the module cannot open the clue view
        ar.Interactable = !h.Checking && v.State.Settings.ArSupport;
        var later = buttons.Add(ShellView.MakeButton("ClueLater", v.T("ClueLater"), shell.CloseClue, ShellView.Plain));
        later.Place(new Vector2(v.X(0), 0.5f), new Vector2(200, 52), default, new Vector2(v.X(0), 0.5f));
        later.Interactable = !h.Checking;
    }

    public static void BuildResult(UiElement root, ShellView v, int solved, int total)
    {
        var card = root.Add(new Panel("HuntResultCard") { Color = ShellView.CardColor, CornerRadius = 18 });
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(480, 260));
        // The column does not size the card: the rows end at 22 + 52 + 82 + 48 = 204, within the
        // fixed 260.
        var col = new Column(card, 22, 24);
        col.Add(v.Text(v.T("HuntOver"), 32, ShellView.Accent, HorizontalAlign.Center), 44, 8);
        col.Add(v.Text(v.T("HuntResult", solved, total), 24, Color.White, HorizontalAlign.Center, "HuntResultText"), 64, 18);
        col.Add(ShellView.MakeButton("HuntResultOk", v.T("Ok"), v.Shell.CloseHuntResult, ShellView.Good), 48);
    }
}
