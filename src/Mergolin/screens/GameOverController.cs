using System.Globalization;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Platform;
using Mergolin.Services;

namespace Mergolin.Screens;

/// <summary>Fills the game-over panel: score, best and rank (captioned ONLINE RANK only when the rank is the
/// online service's, among other players); confetti; and what the card offers (<see cref="OfferOf"/>): the undo of
/// the last move, or the watch-video offer for the undos to do it with.</summary>
public sealed class GameOverController : Component
{
    public Text scoreText = null!;
    public Text highscoreText = null!;
    public Text onlinerankText = null!;
    /// <summary>The caption over the rank.</summary>
    public Text rankCaption = null!;
    public ParticleEffect gameOverParticle = null!;
    public GameObject watchVideoPanel = null!;
    /// <summary>The card's "undo the last move" button.</summary>
    public GameObject undoButton = null!;

    public enum CardOffer { None, Undo, Video }

    /// <summary>What the card offers: while the last move can be taken back, its undo when the stock has a step, else
    /// the video for more steps while one is ready; nothing when no undo could be used here (a video would only
    /// give undos for later).</summary>
    public static CardOffer OfferOf(bool canUndo, int stock, bool videoReady) =>
        !canUndo ? CardOffer.None : stock > 0 ? CardOffer.Undo : videoReady ? CardOffer.Video : CardOffer.None;

    /// <summary>What the card offers now.</summary>
    public CardOffer Offer => OfferOf(Board.Game.instance?.canUndo ?? false, StatsManager.Undo, AdController.IsRewardedReady);

    /// <summary>"ONLINE RANK" for the online service's rank; "RANK" for the one kept on this computer.</summary>
    public static string RankCaption(bool online) => online ? "ONLINE RANK" : "RANK";

    public void UpdateUI(int score, int highscore)
    {
        scoreText.text = Number(score);
        rankCaption.text = RankCaption(GameContext.Current.Platform.gameService.IsOnline);
        if (GameContext.Current.Platform.social.localUser.authenticated)
        {
            SocialController.instance?.getScore();
            highscoreText.text = Number(highscore);
            int rank = SocialController.instance?.getRank() ?? 0;
            onlinerankText.text = rank <= 0 ? "unranked" : "#" + Number(rank);
        }
        else
        {
            highscoreText.text = Number(highscore);
            onlinerankText.text = "unranked";
        }
    }

    public void RunParticle() => gameOverParticle.Play();

    protected override void Update()
    {
        var offer = Offer;
        undoButton.SetActive(offer == CardOffer.Undo);
        watchVideoPanel.SetActive(offer == CardOffer.Video);
    }

    private static string Number(int value) => value.ToString("n0", CultureInfo.CurrentCulture);
}
