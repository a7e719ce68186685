using Skidline.Engine.Scenes;

namespace Skidline.Engine.Assets;

/// <summary>Templates filed under folder names, loaded all at once by folder ("PlayerCarPrefabs", "ParkedCars").</summary>
public sealed class ResourceFolders
{
    private readonly Dictionary<string, List<Template>> _folders = new(StringComparer.Ordinal);

    public IEnumerable<string> FolderNames => _folders.Keys;

    /// <summary>Files a template in a folder; like files in subfolders, two templates may share a name.</summary>
    public void Add(string folder, Template template)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(template);
        if (!_folders.TryGetValue(folder, out List<Template>? list))
        {
            list = new List<Template>();
            _folders[folder] = list;
        }

        list.Add(template);
    }

    /// <summary>Every template of the folder in filing order, as a new list; empty for an unknown folder.</summary>
    public List<Template> LoadAll(string folder) =>
        _folders.TryGetValue(folder, out List<Template>? list) ? new List<Template>(list) : new List<Template>();
}
