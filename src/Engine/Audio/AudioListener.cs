namespace Engine.Audio;

/// <summary>Marks where the world is heard from (the camera, usually).</summary>
public sealed class AudioListener : Component
{
}
