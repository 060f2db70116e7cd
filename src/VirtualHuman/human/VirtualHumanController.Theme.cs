using System.Collections;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Net;

namespace GM;

/// <summary>Theme backgrounds and coats chosen by time of day.</summary>
public partial class VirtualHumanController
{
    /// <summary>The picture made from the last loaded theme background; released once it is replaced.</summary>
    private Sprite? _themeSprite;

    public void ThemeUpdate(theme theme)
    {
        var manager = GM.Instance;
        foreach (var entry in theme.backgrounds ?? [])
        {
            if (entry == null || entry.imgUrl == _bgURL) continue;
            // The picture's file name comes from its URL; an entry without one names no picture.
            if (string.IsNullOrEmpty(entry.imgUrl)) continue;
            if (!manager.TimeCheck(entry)) continue;
            _bgURL = entry.imgUrl;
            ChangeUIBGFormURL();
            break;
        }

        foreach (var entry in theme.clothes ?? [])
        {
            if (entry == null || entry.clothId == _clothID) continue;
            if (!manager.TimeCheck(entry)) continue;
            _clothID = entry.clothId;
            ClothesSwitch(CoatIDPath);
            break;
        }

        DefaultCoatLoad();
    }

    public void ChangeUIBGFormURL()
    {
        _bgSpritePath = GM.Instance.LoalFilePath + "/" + MD5Util.Modify(_bgURL!);
        StartRoutine(LoadBG(_bgSpritePath));
        StartRoutine(LoadBG("file://" + _bgSpritePath));
    }

    public IEnumerator LoadBG(string path)
    {
        var request = World.Downloads.RequestTexture(path);
        while (!request.isDone) yield return null;

        if (request.result != DownloadResult.Success || request.texture == null)
        {
            Log.Warning(request.error + " path is : " + path);
            yield break;
        }

        Log.Warning("File download form " + path);
        var texture = request.texture;
        _spriteRect = new RectInt(0, 0, texture.width, texture.height);
        var sprite = new Sprite(texture, _spriteRect) { name = texture.name };
        ChangeUIBG(sprite);
        if (ui_bg && ui_bg!.sprite == sprite) _themeSprite = sprite;
        else ReleaseSprite(sprite);
    }

    public void ChangeUIBG(Sprite? _sprite)
    {
        if (_sprite == null || !ui_bg) return;
        var previous = ui_bg!.sprite;
        ui_bg.sprite = _sprite;
        if (previous != _sprite && previous == _themeSprite && previous != null)
        {
            ReleaseSprite(previous);
            _themeSprite = null;
        }
    }

    /// <summary>Theme pictures that an unloaded avatar left on a background image, until the next avatar covers them.</summary>
    private static readonly ConditionalWeakTable<Image, Sprite> LeftOnScreen = new();

    /// <summary>A theme picture still on screen stays there until the next avatar replaces it; one no longer shown is freed with its texture.</summary>
    private void ReleaseThemeSprite()
    {
        if (_themeSprite == null) return;
        if (ui_bg && ui_bg!.sprite == _themeSprite) LeftOnScreen.AddOrUpdate(ui_bg, _themeSprite);
        else ReleaseSprite(_themeSprite);
        _themeSprite = null;
    }

    private void ShowDefaultBackground()
    {
        var image = ui_bg!;
        image.sprite = _defaultBG;
        if (!LeftOnScreen.TryGetValue(image, out var left)) return;
        LeftOnScreen.Remove(image);
        if (left != _defaultBG && !left.IsDestroyed) ReleaseSprite(left);
    }

    private void ReleaseSprite(Sprite sprite)
    {
        World.Destroy(sprite.texture);
        World.Destroy(sprite);
    }
}
