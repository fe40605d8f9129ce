namespace Engine.Net.Replication;

/// <summary>
/// The object templates a session can spawn, by asset id. Every peer registers the same templates; a spawn
/// message names the asset id and the client copies its own template. Registering a template also reads the call
/// tables of its networked classes, so a class that declares a call badly fails here, and the session knows
/// which command and client-call ids its objects can take.
/// </summary>
public sealed class NetTemplates
{
    private readonly Dictionary<uint, SceneObject> _templates = new();
    private readonly HashSet<(NetCallKind, uint)> _calls = new();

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
        foreach (var component in template.GetComponentsInChildren<NetComponent>(includeInactive: true))
            foreach (var call in NetCallTable.Of(component.GetType()).Calls)
                _calls.Add((call.Kind, unchecked((uint)call.Id)));
    }

    /// <summary>Whether a networked class of a registered template declares a call of this kind and id.</summary>
    public bool DeclaresCall(NetCallKind kind, uint id) => _calls.Contains((kind, id));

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
