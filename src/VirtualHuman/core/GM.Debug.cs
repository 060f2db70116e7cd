namespace GM;

/// <summary>The testers' debug panel, drawn with the immediate-mode GUI once the host permits it.</summary>
public partial class GM
{
    /// <summary>The key the voice-test buttons send; from the environment, never built in.</summary>
    public string debugSpeechKey = Environment.GetEnvironmentVariable("VH_DEBUG_SPEECH_KEY") ?? "";

    public void SetGMModePermit() => throw new NotImplementedException();
    public void ShowGM() => throw new NotImplementedException();
    public void ShowButton(string title, GUIStyle style, Action? action) => throw new NotImplementedException();
}
