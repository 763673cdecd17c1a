using System.Numerics;

namespace Splashfield.Game.Field;

/// <summary>Where the camera stands, what it looks at, and its vertical field of view in degrees.</summary>
public readonly record struct CameraPose(Vector3 Position, Vector3 Target, float FieldOfView);
