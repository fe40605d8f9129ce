using Engine;
using Engine.Animation;

namespace StreetPanic;

/// <summary>
/// The viewer's resources by name: text resources are ".txt" files under the assets folder (the name without
/// its extension), animation controllers are the characters' built-in ones.
/// </summary>
public static class ViewerResources
{
    public const string TextExtension = ".txt";

    /// <summary>The text of a text resource, or null (with a logged error) when it is missing or unreadable.</summary>
    public static string? LoadText(ResourceStore resources, string name)
    {
        ArgumentNullException.ThrowIfNull(resources);
        string file = name + TextExtension;
        if (!resources.Exists(file))
        {
            Log.Error($"Text resource \"{name}\" not found");
            return null;
        }
        var text = resources.TryLoadText(file);
        if (text is null) Log.Error($"Text resource \"{name}\" could not be read");
        return text;
    }

    /// <summary>The animation controller a resource name stands for, or null when there is none by that name.</summary>
    public static AnimationController? LoadController(string name) => CharacterAnimation.ByResourceName(name);
}
