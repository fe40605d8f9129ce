namespace Engine.Net.Replication;

public enum NetCallKind
{
    /// <summary>Sent by the owning client, run on the server.</summary>
    Command,
    /// <summary>Sent by the server, run on every client that has the object.</summary>
    ClientCall,
}
