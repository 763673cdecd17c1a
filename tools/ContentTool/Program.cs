/*
 * Runs the content build from top to bottom: levels with their pictures, then the painting, the
 * skins and the interface images, all written below root. The level and skin validators run after
 * their files are on disk, so a reported fault leaves the output in place and shows only in the
 * error stream and the exit code. The levels, painting and skins stay in memory for the optional
 * previews at the end.
 */
using System.Text.Json;
using Splashfield.ContentTool;
using Splashfield.Game.Levels;

// Generates the game's content (level records, pictures, the painting, skins, icons) into a content
// folder. Output is deterministic: the same tool makes the same files, so they are committed.
// Usage: dotnet run --project tools/ContentTool -- [content folder, default src/Game/content]

var root = args.Length > 0 ? args[0] : FindDefaultContentFolder();
Console.WriteLine($"Writing content to {Path.GetFullPath(root)}");

// Reads root from the enclosing program, so root must be assigned before the first call. Missing
// folders are created and an existing file is overwritten.
void WriteJson<T>(string relative, T value)
{
    var path = Path.Combine(root, relative);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllText(path, JsonSerializer.Serialize(value, GameJson.Indented) + "\n");
}

// Levels and their pictures.
var designs = LevelDesigns.All();
var levelFiles = new List<string>();
var levels = new List<LevelData>();
for (var i = 0; i < designs.Length; i++)
{
    var design = designs[i];
    // The seed depends on the position, 7919 for the first design and 15838 for the second, so
    // inserting a design changes the seeds of those after it.
    var level = LevelGenerator.Build(design, seed: 7919 * (i + 1));
    levels.Add(level);
    var file = design.FileStem + ".json";
    levelFiles.Add(file);
    // Ball lists are long; one ball a line keeps the files diffable without bloating them.
    var path = Path.Combine(root, LevelPack.Folder, file);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllText(path, LevelJsonWriter.Write(level));
    LevelGenerator.DrawPicture(design, 512).SavePng(Path.Combine(root, "pictures", design.FileStem + ".png"));
    LevelGenerator.DrawPaintedPicture(design, 512).SavePng(Path.Combine(root, "pictures", design.FileStem + LevelGenerator.PaintedSuffix + ".png"));
    Console.WriteLine($"  {file}: {level.BallCount} balls in {level.Groups.Length} groups, ball size {level.Groups[0].Balls[0].Scale.X:0.00}");
}
// Lists the files in design order, the same order in which the levels are validated next.
WriteJson(Path.Combine(LevelPack.Folder, LevelPack.PackFileName), new LevelPackFile { Levels = [.. levelFiles] });
var faults = LevelPack.Validate(levels);
foreach (var fault in faults) Console.Error.WriteLine($"  fault: {fault}");

// The painting.
var painting = PaintingGenerator.Build(seed: 4242);
WriteJson(Splashfield.Game.Placement.PaintingData.ResourcePath, painting);
for (var v = 0; v < PaintingGenerator.SpriteVariants; v++)
    PaintingGenerator.DrawSplash(v, 128).SavePng(Path.Combine(root, "painting", $"splash_{v}.png"));
PaintingGenerator.DrawCanvas(512).SavePng(Path.Combine(root, "painting", "canvas.png"));
Console.WriteLine($"  painting: {painting.Splashes.Length} splashes, weight {painting.TotalDensity:0.0}");

// Skins.
var skins = SkinGenerator.Build();
WriteJson(Splashfield.Game.Skins.SkinCollection.ResourcePath, skins);
// File names come from the paths stored in the skin records, so the JSON and the images agree.
foreach (var skin in skins.Collection)
{
    SkinGenerator.DrawIcon(skin, locked: false, 160).SavePng(Path.Combine(root, skin.SkinIcon + ".png"));
    SkinGenerator.DrawIcon(skin, locked: true, 160).SavePng(Path.Combine(root, skin.LockedSkinIcon + ".png"));
}
var skinFaults = skins.Validate();
foreach (var fault in skinFaults) Console.Error.WriteLine($"  fault: {fault}");
Console.WriteLine($"  skins: {skins.Collection.Count}");

// Interface images.
foreach (var (path, image) in IconGenerator.All()) image.SavePng(Path.Combine(root, path + ".png"));
Console.WriteLine("  interface images written");

// Contact sheets to look the content over, outside the content folder.
if (Environment.GetEnvironmentVariable("CONTENT_PREVIEW") is { Length: > 0 } previewFolder)
{
    Preview.Levels(levels, designs).SavePng(Path.Combine(previewFolder, "levels.png"));
    Preview.Painting(painting, root).SavePng(Path.Combine(previewFolder, "painting.png"));
    // Open and locked icons alternate, so seven skins fill tiles 0 to 13 and the interface images
    // start at 14.
    var icons = skins.Collection.SelectMany(s => new[] { SkinGenerator.DrawIcon(s, false, 160), SkinGenerator.DrawIcon(s, true, 160) })
        .Concat(IconGenerator.All().Select(i => i.Image)).ToList();
    Preview.Sheet(icons, 160).SavePng(Path.Combine(previewFolder, "icons.png"));
    Console.WriteLine($"  previews written to {previewFolder}");
}

// Addition binds tighter than the comparison: one fault in either list gives exit code 1.
return faults.Count + skinFaults.Count == 0 ? 0 : 1;

static string FindDefaultContentFolder()
{
    // Climbs from the working directory until a folder holds the solution file. The topmost folder
    // has a null Parent, which ends the loop and leads to the exception.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Splashfield.slnx"))) return Path.Combine(dir.FullName, "src", "Game", "content");
    throw new DirectoryNotFoundException("Run from inside the repository or pass the content folder.");
}
