using Splashfield.Game.Field;
using Splashfield.Game.Placement;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Scene;

/// <summary>Keeps the whole field in view when the window changes shape.</summary>
public sealed class CameraFraming : Behaviour
{
    private int _width, _height;

    protected override void LateUpdate()
    {
        if (Screen.Width == _width && Screen.Height == _height) return;
        _width = Screen.Width;
        _height = Screen.Height;
        if (_height <= 0) return;
        var pose = FieldCamera.Frame(_width / (float)_height);
        var camera = Node.GetComponent<Camera>();
        if (camera is not null) camera.FieldOfView = pose.FieldOfView;
        var shake = Node.GetComponent<CameraShake>();
        if (shake is { IsShaking: true }) return;
        Transform.Position = pose.Position;
        Transform.LookAt(pose.Target);
        shake?.SetRestPosition(Transform.LocalPosition);
    }
}
