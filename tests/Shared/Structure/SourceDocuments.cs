using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Splashfield.Tests.Structure;

/// <summary>
/// The source files each type of an assembly was compiled from, read from its portable PDB: the
/// documents of its methods' sequence points, and for a type without code (an enum, an interface)
/// the documents the compiler lists for it. This maps a type to its folder when the folder is not
/// in the namespace, with no guessing from names or parsing of source.
/// </summary>
internal static class SourceDocuments
{
    // The compiler's record of where a type with no method bodies is declared.
    private static readonly Guid TypeDefinitionDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

    /// <summary>
    /// Outermost type (by metadata token) → the paths of the files that declare it or anything nested
    /// in it, relative to <paramref name="sourceFolder"/> with '/' separators. Files outside that folder,
    /// or in its obj/ (generated code), are left out.
    /// </summary>
    public static Dictionary<int, SortedSet<string>> Read(Assembly assembly, string sourceFolder)
    {
        var pdbPath = Path.ChangeExtension(assembly.Location, ".pdb");
        if (!File.Exists(pdbPath)) throw new FileNotFoundException("The layer check reads the portable PDB beside the assembly", pdbPath);
        using var peFile = File.OpenRead(assembly.Location);
        using var pe = new PEReader(peFile);
        var metadata = pe.GetMetadataReader();
        using var pdbFile = File.OpenRead(pdbPath);
        using var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(pdbFile);
        var pdb = pdbProvider.GetMetadataReader();

        var relative = new Dictionary<DocumentHandle, string?>();
        string? RelativePath(DocumentHandle handle)
        {
            if (relative.TryGetValue(handle, out var known)) return known;
            var path = Relative(pdb.GetString(pdb.GetDocument(handle).Name), sourceFolder);
            relative[handle] = path;
            return path;
        }

        var found = new Dictionary<int, SortedSet<string>>();
        foreach (var handle in metadata.TypeDefinitions)
        {
            var outer = handle;
            while (metadata.GetTypeDefinition(outer).GetDeclaringType() is { IsNil: false } declaring) outer = declaring;
            var token = MetadataTokens.GetToken(outer);
            if (!found.TryGetValue(token, out var files)) found[token] = files = new(StringComparer.Ordinal);
            foreach (var document in DocumentsOf(metadata, pdb, handle))
                if (RelativePath(document) is { } path) files.Add(path);
        }
        return found;
    }

    private static IEnumerable<DocumentHandle> DocumentsOf(MetadataReader metadata, MetadataReader pdb, TypeDefinitionHandle type)
    {
        foreach (var method in metadata.GetTypeDefinition(type).GetMethods())
        {
            var info = pdb.GetMethodDebugInformation(method.ToDebugInformationHandle());
            if (!info.Document.IsNil) yield return info.Document;
            else if (!info.SequencePointsBlob.IsNil)
                foreach (var point in info.GetSequencePoints()) yield return point.Document;
        }
        foreach (var handle in pdb.GetCustomDebugInformation(type))
        {
            var information = pdb.GetCustomDebugInformation(handle);
            if (pdb.GetGuid(information.Kind) != TypeDefinitionDocuments) continue;
            var blob = pdb.GetBlobReader(information.Value);
            while (blob.RemainingBytes > 0) yield return MetadataTokens.DocumentHandle(blob.ReadCompressedInteger());
        }
    }

    // A build for CI maps the repository's root to "/_/" in the PDB, so both forms are accepted.
    private static string? Relative(string document, string sourceFolder)
    {
        document = document.Replace('\\', '/');
        var root = LayerGraph.RepositoryRoot().Replace('\\', '/').TrimEnd('/') + "/";
        var folder = Path.GetRelativePath(LayerGraph.RepositoryRoot(), sourceFolder).Replace('\\', '/').TrimEnd('/') + "/";
        string? inRepository = document.StartsWith(root, StringComparison.Ordinal) ? document[root.Length..]
            : document.StartsWith("/_/", StringComparison.Ordinal) ? document["/_/".Length..]
            : null;
        if (inRepository is null || !inRepository.StartsWith(folder, StringComparison.Ordinal)) return null;
        var path = inRepository[folder.Length..];
        return path.StartsWith("obj/", StringComparison.Ordinal) || path.StartsWith("bin/", StringComparison.Ordinal) ? null : path;
    }
}
