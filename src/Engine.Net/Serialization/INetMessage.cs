namespace Engine.Net.Serialization;

/// <summary>A message with its own field layout, sent as a custom message type.</summary>
public interface INetMessage
{
    void Serialize(NetWriter writer);
    void Deserialize(NetReader reader);
}
