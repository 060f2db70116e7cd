namespace GM;

/// <summary>Display modes and the host's expression controls.</summary>
public partial class GM
{
    public void RefreshModeType(string messageType) => throw new NotImplementedException();
    public void SetSmileValue(float value) => throw new NotImplementedException();
    public void SetEyeBrowValue(float value) => throw new NotImplementedException();
    public void SetCloth(string type) => throw new NotImplementedException();
    public void SetSpecialAnimation(string triggerName) => throw new NotImplementedException();
}
