using System.Numerics;
using Managers;
using Splashfield.Platform;
using Splashfield.Platform.Haptics;
using Splashfield.Platform.Rendering;
using Splashfield.Platform.Tweening;
using Utilities;

namespace Splashfield.Game.Painting;

/// <summary>One paint splash of the painting: hidden until a collectible opens it, then it grows to its weight.</summary>
public sealed class Splash : Behaviour
{
    /// <summary>Paint weight; also the final scale and the seconds the grow takes.</summary>
    public float Density = 1f;

    /// <summary>Taken: a collectible is flying to it, or a fake placement used it.</summary>
    public bool Opened;

    /// <summary>Told to open: its particles have played.</summary>
    public bool ReceivedOpenOrder;

    /// <summary>Colour of a splash opened without a collectible's colour (the final open-all); drawn from the level's colours.</summary>
    public Color DefaultColor = Color.White;

    public SpriteRenderer? Renderer;
    public ParticleEmitter? Particles;

    private TweenWrapper? _scaleTween;

    protected override void Awake()
    {
        Renderer ??= Node.GetComponent<SpriteRenderer>();
        Transform.LocalScale = Vector3.Zero;
        // Made now, so opening the splash during play allocates no handle.
        _scaleTween = new TweenWrapper(Transform);
    }

    public void OpenSplash(Color materialColor)
    {
        if (ReceivedOpenOrder)
        {
            _scaleTween?.Cancel(false);
        }
        else
        {
            ReceivedOpenOrder = true;
            // A splash that uncovers the finished picture shows it as it is; without one the blob takes the ball's colour.
            if (Renderer is not null && Renderer.Reveal is null) Renderer.Color = materialColor.A > 0f ? materialColor : DefaultColor;
            if (Particles is not null)
            {
                Particles.StartColor = materialColor;
                Particles.Play();
            }
            VibrationManager.Vibrate(HapticType.RigidImpact, false);
        }
        Transform.ScaleTo(new Vector3(Density), Density).SetEase(Ease.OutExpo).SetTarget(Transform).WrapInto(Transform, ref _scaleTween);
    }

    public void OpenEndGameSplash()
    {
        _scaleTween?.Cancel(false);
        if (Renderer is not null) Renderer.Enabled = false;
    }

    public void CloseSplash() => Reset();

    public void Reset()
    {
        _scaleTween?.Cancel(false);
        Particles?.Stop();
        Opened = false;
        ReceivedOpenOrder = false;
        if (Renderer is not null)
        {
            Renderer.Enabled = true;
            Renderer.Color = Renderer.Reveal is null ? DefaultColor : Color.White;
        }
        Transform.LocalScale = Vector3.Zero;
    }
}
