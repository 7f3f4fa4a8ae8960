using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;
using Mergolin.Scene;
using Mergolin.Screens;
using Mergolin.Tests.Support;
using Mergolin.Views;

namespace Mergolin.Tests.Screens;

/// <summary>Game over leaves the final board in sight: the card takes the room beside the board and the
/// board is only veiled, in both orientations and with each offer it can make (none, the undo, the video).</summary>
public class GameOverCardTests
{
    [Theory]
    [InlineData(false, 0, false, GameOverPanel.CardOffer.None)]
    [InlineData(false, 0, true, GameOverPanel.CardOffer.Video)]
    [InlineData(false, 5, true, GameOverPanel.CardOffer.Undo)]
    [InlineData(true, 0, false, GameOverPanel.CardOffer.None)]
    [InlineData(true, 0, true, GameOverPanel.CardOffer.Video)]
    [InlineData(true, 5, false, GameOverPanel.CardOffer.Undo)]
    public void The_card_stands_beside_the_final_board_which_stays_in_sight(bool landscape, int stock, bool videoReady, GameOverPanel.CardOffer offer)
    {
        var ads = new Services.FakeAdvertising { RewardedReady = videoReady };
        using var h = new GameHarness(platform: ads.Install);
        if (landscape) h.World.SetView(World.LandscapeCanvas, new Rect(0, 0, World.CanvasHeight, World.CanvasWidth));
        h.StartGame(GameMode.Classic);
        h.Settings.Undo = stock;
        h.SetBoard(Play.DeadBoard(4));
        h.StepSeconds(Play.Settle);
        var over = h.Screen<GameOverPanel>();
        Assert.Same(over, h.Context.Navigator!.Front);
        Assert.Equal(offer, over.Offer);
        Assert.Equal(offer == GameOverPanel.CardOffer.Video, over.WatchVideoPanel.ActiveSelf);
        Assert.Equal(offer == GameOverPanel.CardOffer.Undo, over.UndoButton.ActiveSelf);

        var board = Layout.Bounds(h.Screen<GameScreen>().Board);
        var card = Layout.Bounds(over.Card);
        bool clear = card.Right <= board.X || card.X >= board.Right || card.Y >= board.Top || card.Top <= board.Y;
        Assert.True(clear, $"the card {card} lies over the board {board}");
        var canvas = h.World.CanvasSize;
        Assert.True(card.X >= 0 && card.Y >= 0 && card.Right <= canvas.X && card.Top <= canvas.Y, $"the card {card} leaves the canvas");
        // Every control of the card lies inside it (nothing pushed out by the offer).
        foreach (var button in Buttons(over.Card))
        {
            if (!button.GameObject.ActiveInHierarchy) continue;
            var b = Layout.Bounds(button.GameObject);
            Assert.True(b.X >= card.X && b.Right <= card.Right && b.Y >= card.Y && b.Top <= card.Top, $"{button.GameObject.Name} {b} is outside the card {card}");
        }

        // Veiled, not hidden: the game-over backdrop is lighter than the other cards'.
        var veil = over.GameObject.GetChild(0).GetComponent<Shape>()!;
        Assert.Equal("Backdrop", veil.GameObject.Name);
        Assert.True(veil.Color.A < Palette.Backdrop.A - 0.15f, $"the veil's opacity is {veil.Color.A}");
    }

    private static IEnumerable<Button> Buttons(GameObject root)
    {
        foreach (var child in root.Children)
        {
            if (child.GetComponent<Button>() is { } b) yield return b;
            foreach (var inner in Buttons(child)) yield return inner;
        }
    }
}
