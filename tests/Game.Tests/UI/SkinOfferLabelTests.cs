using System.Numerics;
using Splashfield.Game.Skins;
using Splashfield.Game.UI;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;
using Splashfield.Platform.UI;

namespace Splashfield.Game.Tests.UI;

/// <summary>The skin offered in the field carries a tag saying what it is and how to take it, for as long as it stands.</summary>
[Collection("Engine")]
public sealed class SkinOfferLabelTests : IDisposable
{
    private readonly GameTestHost _f;

    public SkinOfferLabelTests()
    {
        UiScene.Register();
        _f = new GameTestHost(buildGame: true);
    }

    public void Dispose()
    {
        _f.Dispose();
        SceneManager.Reset(keepBuilders: false);
        StaticState.ResetAll();
    }

    [Fact]
    public void The_offer_is_tagged_above_itself_while_it_stands_and_stands_long_enough_to_be_taken()
    {
        _f.Host.StepSeconds(6f); // past the loading screen
        var label = Node.FindObjectOfType<SkinOfferLabel>()!;
        Assert.NotNull(label);
        Assert.Equal(0f, label.Group.Alpha);
        var texts = label.Node.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains(SkinOfferLabel.Title, texts);
        Assert.Contains(SkinOfferLabel.HowTo, texts);

        var skins = SkinManager.Instance!;
        skins.SetSkinOffer();
        Assert.True(skins.IsSkinOfferActive);
        _f.Host.StepSeconds(0.6f);
        Assert.Equal(1f, label.Group.Alpha);
        // Just above the offer on the screen.
        var offer = Camera.Main!.WorldToScreenPoint(skins.SkinOfferAnimator!.Node.Transform.Position);
        var box = label.Box.ScreenRect;
        Assert.InRange(box.Y, offer.Y, offer.Y + 200f);
        Assert.InRange(offer.X, box.X - 40f, box.X + box.Width + 40f);
        Assert.True(box.X >= 0 && box.X + box.Width <= Screen.Width, $"the tag {box} leaves the screen");

        // Up for far longer than the few seconds it used to be, then gone with the offer.
        var up = 0f;
        while (skins.IsSkinOfferActive && up < 60f)
        {
            _f.Host.StepSeconds(0.5f);
            up += 0.5f;
        }
        Assert.InRange(up, 15f, 30f);
        _f.Host.Step();
        Assert.Equal(0f, label.Group.Alpha);
    }
}
