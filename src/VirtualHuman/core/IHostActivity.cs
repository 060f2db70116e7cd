namespace GM;

/// <summary>The host application's side of the bridge: one method per outbound key, each taking one string.</summary>
public interface IHostActivity
{
    /// <summary>Invokes the host method named <paramref name="method"/>; throws when the host cannot take it.</summary>
    void Invoke(string method, string argument);
}
