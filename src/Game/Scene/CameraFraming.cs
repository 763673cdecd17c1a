using Splashfield.Game.Field;
using Splashfield.Game.Placement;
using Splashfield.Game.Progression;
using Splashfield.Game.State;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Scene;

/// <summary>
/// Keeps the whole field in view when the window changes shape, and when a bonus run starts or ends:
/// its countdown and quest bar take more of the top of the window than the level bar does.
/// </summary>
public sealed class CameraFraming : Behaviour
{
    private int _width, _height;
    private bool _bonus;

    protected override void LateUpdate()
    {
        var bonus = LevelManager.Instance?.IsBonusLevelPlaying ?? false;
        if (Screen.Width == _width && Screen.Height == _height && bonus == _bonus) return;
        _width = Screen.Width;
        _height = Screen.Height;
        _bonus = bonus;
        if (_height <= 0) return;
        var pose = FieldCamera.Frame(_width / (float)_height, topBand: bonus ? FieldCamera.BonusTopBand : FieldCamera.TopBand);
        var camera = Node.GetComponent<Camera>();
        if (camera is not null) camera.FieldOfView = pose.FieldOfView;
        var shake = Node.GetComponent<CameraShake>();
        if (shake is { IsShaking: true }) return;
        Transform.Position = pose.Position;
        Transform.LookAt(pose.Target);
        shake?.SetRestPosition(Transform.LocalPosition);
    }
}
