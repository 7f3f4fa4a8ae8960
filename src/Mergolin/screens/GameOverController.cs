using System.Globalization;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Platform;
using Mergolin.Services;

namespace Mergolin.Screens;

/// <summary>Fills the game-over panel: score, best and rank (captioned ONLINE RANK only when the rank is the
/// online service's, among other players); confetti; the watch-video offer while a rewarded advertisement is
/// ready.</summary>
public sealed class GameOverController : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext context = null!;

    public Text scoreText = null!;
    public Text highscoreText = null!;
    public Text onlinerankText = null!;
    /// <summary>The caption over the rank.</summary>
    public Text rankCaption = null!;
    public ParticleEffect gameOverParticle = null!;
    public GameObject watchVideoPanel = null!;

    /// <summary>"ONLINE RANK" for the online service's rank; "RANK" for the one kept on this computer.</summary>
    public static string RankCaption(bool online) => online ? "ONLINE RANK" : "RANK";

    public void UpdateUI(int score, int highscore)
    {
        scoreText.text = Number(score);
        rankCaption.text = RankCaption(context.Platform.gameService.IsOnline);
        if (context.Platform.social.localUser.authenticated)
        {
            context.Social?.getScore();
            highscoreText.text = Number(highscore);
            int rank = context.Social?.getRank() ?? 0;
            onlinerankText.text = rank <= 0 ? "unranked" : "#" + Number(rank);
        }
        else
        {
            highscoreText.text = Number(highscore);
            onlinerankText.text = "unranked";
        }
    }

    public void RunParticle() => gameOverParticle.Play();

    protected override void Update() => watchVideoPanel.SetActive(context.Ads!.IsRewardedReady);

    /// <summary>
    /// Whole number with the current culture's digit grouping: 12500 gives "12,500" in en-US and
    /// "12.500" in de-DE.
    /// </summary>
    private static string Number(int value) => value.ToString("n0", CultureInfo.CurrentCulture);
}
