using Skidline.Engine.Scenes;

namespace Skidline.Game.Frontend.Catalogue;

/// <summary>
/// What the catalogue loader needs of the room service's template pool: whether it is the default pool
/// kind, and if so its cache from template name to template, consulted when an object is created by name.
/// The room service registers an implementation as a runtime service.
/// </summary>
public interface ITemplatePoolCache
{
    /// <summary>True only for the room service's default pool kind; other kinds have no cache to fill.</summary>
    bool IsDefaultPool { get; }

    /// <summary>The default pool's name-to-template cache.</summary>
    IDictionary<string, Template> ResourceCache { get; }
}
