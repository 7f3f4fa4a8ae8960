using System.Globalization;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Rules;
using Mergolin.Services;
using Mergolin.Session;

namespace Mergolin.Board;

/// <summary>The undo control: spends one step of the stock per turn taken back, and offers a rewarded
/// advertisement instead when the stock is used up and one is ready. While an undo would be refused (no step
/// left and no video ready, or too few turns recorded: right after a continue, after an undo until the next
/// move, and always in a daily challenge's game) it is disabled and its tooltip says why.</summary>
public sealed class ButtonUndo : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext Context = null!;

    public Panel ConfirmWatchAd = null!;
    public Text TextUndo = null!;
    public GameObject UndoCounter = null!;
    public GameObject VideoIcon = null!;

    public const string ReadyTooltip = "Undo (Ctrl+Z)";
    public const string NoStockTooltip = "No undos left";
    public const string AgainTooltip = "Undo again after your next move";
    public const string NotYetTooltip = "Nothing to undo yet";
    public const string DailyTooltip = "No undo in the daily challenge";

    /// <summary>Right after a continue: the loaded board and the first two turns after it cannot be undone. The
    /// texts a game can need are made once: the refusal is asked for every frame.</summary>
    public static string ContinuedTooltip(int turns) =>
        turns >= 0 && turns < _continuedTooltips.Length ? _continuedTooltips[turns] : FormatContinued(turns);

    private static readonly string[] _continuedTooltips = [.. Enumerable.Range(0, GameSession.UndoThreshold + 1).Select(FormatContinued)];

    private static string FormatContinued(int turns) =>
        "Continued game: undo after " + (turns == 1 ? "1 more move" : turns.ToString(CultureInfo.InvariantCulture) + " more moves");

    /// <summary>Why an undo would be refused now, or null when a click takes one back (or offers the video).</summary>
    public static string? Refusal(Game? game, int stock, bool videoReady)
    {
        // The day's board is the same for everyone: no move of it is taken back (nor is a video offered for one).
        if (game?.Daily != null) return DailyTooltip;
        if (stock <= 0) return videoReady ? null : NoStockTooltip;
        int needed = game?.UndoTurnsNeeded ?? 0;
        if (game == null || needed == 0) return null;
        var record = game.Record;
        if (record is { EventCount: > 0 } && record[record.EventCount - 1] == RecordEvent.Undo) return AgainTooltip;
        // Looked for from the end, where a continue most often is (a long record is millions of letters).
        if (record != null && (record.Origin == RecordOrigin.Continued || record.EventLetters.LastIndexOf(RecordEvents.Letter(RecordEvent.Continue)) >= 0))
            return ContinuedTooltip(needed);
        return NotYetTooltip;
    }

    private Button? _button;
    private int _shownStock = int.MinValue;
    private bool _offersVideo;
    private string _shownText = "";

    protected override void Start() => UpdateUI();

    public void OnClickUndo()
    {
        int stock = Context.Settings.Undo;
        // A daily game has no undo: neither a step nor the video offer.
        if (Context.Game?.Daily != null) return;
        if (stock <= 0 && Context.Ads!.IsRewardedReady) ConfirmWatchAd.Show();
        else if (stock > 0 && Context.Game != null && Context.Game.UndoStep()) Context.Settings.Undo = stock - 1;
        UpdateUI();
    }

    public void UpdateUI()
    {
        int stock = Context.Settings.Undo;
        TextUndo.Content = StockText(stock);
        bool offerVideo = stock <= 0 && Context.Ads!.IsRewardedReady;
        UndoCounter.SetActive(!offerVideo);
        VideoIcon.SetActive(offerVideo);
        ShowRefusal(stock);
    }

    /// <summary>Disabled, saying why, while an undo would be refused; else ready with its usual tooltip.</summary>
    private void ShowRefusal(int stock)
    {
        _button ??= GetComponent<Button>();
        if (_button == null) return;
        var refusal = Refusal(Context.Game, stock, Context.Ads!.IsRewardedReady);
        _button.Interactable = refusal == null;
        _button.Tooltip = refusal ?? ReadyTooltip;
    }

    protected override void Update()
    {
        int stock = Context.Settings.Undo;
        if (Context.Ads!.IsRewardedReady && stock <= 0 && Context.Game?.Daily == null)
        {
            UndoCounter.SetActive(false);
            VideoIcon.SetActive(true);
            // Once when the button turns into the video offer, not every frame it stays one.
            if (!_offersVideo) World.Log("UPDATE UI!");
            _offersVideo = true;
        }
        else
        {
            _offersVideo = false;
            // No stock to speak of in a daily game, which has no undo.
            UndoCounter.SetActive(Context.Game?.Daily == null);
            VideoIcon.SetActive(false);
            TextUndo.Content = StockText(stock);
        }
        ShowRefusal(stock);
    }

    /// <summary>The stock in plain digits, formatted only when it changes (the label refreshes every frame).</summary>
    private string StockText(int stock)
    {
        if (stock != _shownStock)
        {
            _shownStock = stock;
            _shownText = stock.ToString(CultureInfo.InvariantCulture);
        }
        return _shownText;
    }
}
