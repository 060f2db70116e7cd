using Engine;

namespace GM;

/// <summary>Theme backgrounds and coats chosen by time of day.</summary>
public partial class VirtualHumanController
{
    public void ThemeUpdate(theme theme) => throw new NotImplementedException();
    public void ChangeUIBGFormURL() => throw new NotImplementedException();
    public System.Collections.IEnumerator LoadBG(string path) => throw new NotImplementedException();
    public void ChangeUIBG(Sprite? _sprite) => throw new NotImplementedException();
}
