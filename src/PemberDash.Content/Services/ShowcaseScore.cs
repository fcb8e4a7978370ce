using System.Globalization;
using PemberDash.Engine;
using PemberDash.Engine.UI;

namespace PemberDash.Content.Services;

/// <summary>
/// The services showcase's pretend finished run, on the object tagged "GameController": it answers
/// the double-score request as the chase does (once, the score doubled, the offer hidden) but keeps
/// the player's money out of it.
/// </summary>
public sealed class ShowcaseScore : Behaviour
{
    public int score = 37;

    public TextLabel? scoreText;

    public SceneObject? offerButton;

    public bool alreadyRewarded;

    protected override void OnStarted() => Show();

    public void DoubleScore()
    {
        if (alreadyRewarded)
        {
            return;
        }
        alreadyRewarded = true;
        score *= 2;
        Show();
        offerButton?.SetActive(false);
    }

    private void Show()
    {
        if (scoreText is not null)
        {
            scoreText.Text = (alreadyRewarded ? "Score " : "") + score.ToString(CultureInfo.InvariantCulture);
        }
    }
}
