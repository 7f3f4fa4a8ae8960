using System.Globalization;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Services;

namespace Mergolin.Board;

/// <summary>The undo control: spends one step of the stock per turn taken back, and offers a rewarded
/// advertisement instead when the stock is used up and one is ready.</summary>
public sealed class ButtonUndo : Component
{
    /// <summary>The registered one of the current game.</summary>
    public static ButtonUndo? instance
    {
        get => GameContext.CurrentOrNull?.UndoButton;
        set => GameContext.Current.UndoButton = value;
    }

    public Panel confirmWatchAd = null!;
    public Text textUndo = null!;
    public GameObject undoCounter = null!;
    public GameObject videoIcon = null!;

    private int _shownStock = int.MinValue;
    private bool _offersVideo;
    private string _shownText = "";

    protected override void Awake() => instance ??= this;

    protected override void Start() => UpdateUI();

    public void OnClickUndo()
    {
        int stock = StatsManager.Undo;
        if (stock <= 0 && AdController.IsRewardedReady) confirmWatchAd.Show();
        else if (stock > 0 && Game.instance != null && Game.instance.undoStep()) StatsManager.Undo = stock - 1;
        UpdateUI();
    }

    public void UpdateUI()
    {
        int stock = StatsManager.Undo;
        textUndo.text = StockText(stock);
        bool offerVideo = stock <= 0 && AdController.IsRewardedReady;
        undoCounter.SetActive(!offerVideo);
        videoIcon.SetActive(offerVideo);
    }

    protected override void Update()
    {
        int stock = StatsManager.Undo;
        if (AdController.IsRewardedReady && stock <= 0)
        {
            undoCounter.SetActive(false);
            videoIcon.SetActive(true);
            // Once when the button turns into the video offer, not every frame it stays one.
            if (!_offersVideo) world.Log("UPDATE UI!");
            _offersVideo = true;
        }
        else
        {
            _offersVideo = false;
            undoCounter.SetActive(true);
            videoIcon.SetActive(false);
            textUndo.text = StockText(stock);
        }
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
