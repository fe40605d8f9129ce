namespace Engine.Net.Replication;

/// <summary>
/// The object templates a session can spawn, by asset id. Every peer registers the same templates; a spawn
/// message names the asset id and the client copies its own template.
/// </summary>
public sealed class NetTemplates
{
    private readonly Dictionary<uint, SceneObject> _templates = new();

    public int Count => _templates.Count;

    /// <summary>Registers a template under the asset id its <see cref="NetIdentity"/> carries.</summary>
    public void Register(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var identity = template.GetComponent<NetIdentity>()
            ?? throw new ArgumentException($"Template \"{template.Name}\" has no {nameof(NetIdentity)}.", nameof(template));
        if (identity.AssetId == 0) identity.AssetId = AssetIds.FromName(template.Name);
        Register(identity.AssetId, template);
    }

    public void Register(uint assetId, SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (assetId == 0) throw new ArgumentOutOfRangeException(nameof(assetId), "Asset id 0 means none.");
        var identity = template.GetComponent<NetIdentity>()
            ?? throw new ArgumentException($"Template \"{template.Name}\" has no {nameof(NetIdentity)}.", nameof(template));
        if (_templates.TryGetValue(assetId, out var existing) && !ReferenceEquals(existing, template))
            throw new InvalidOperationException($"Asset id {assetId} is already registered for \"{existing.Name}\".");
        identity.AssetId = assetId;
        _templates[assetId] = template;
    }

    public bool Unregister(uint assetId) => _templates.Remove(assetId);

    public bool TryGet(uint assetId, out SceneObject template) => _templates.TryGetValue(assetId, out template!);
}

/// <summary>Stable asset ids from template names (FNV-1a of the UTF-8 name; never 0).</summary>
public static class AssetIds
{
    public static uint FromName(string name)
    {
        uint hash = 2166136261;
        foreach (byte b in System.Text.Encoding.UTF8.GetBytes(name))
        {
            hash ^= b;
            hash *= 16777619;
        }
        return hash == 0 ? 1u : hash;
    }
}
