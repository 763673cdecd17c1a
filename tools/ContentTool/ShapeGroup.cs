namespace Splashfield.ContentTool;

/// <summary>One group of a level design: its figure (in figure space) and its ball colour.</summary>
internal sealed record ShapeGroup(string Name, Sdf Figure, string Color);
