namespace Engine.Rendering;

/// <summary>
/// The cameras of one world that are enabled on active objects, in the order they were enabled: finding the main
/// camera walks these, not every object of every scene (with a crowd on the stage that walk cost milliseconds).
/// </summary>
internal sealed class EnabledCameras
{
    public readonly List<Camera> List = new();
}
