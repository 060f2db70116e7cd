/*
 * Changes the avatar's coat. ClothesSwitch loads a coat by path, ChangeCoatTest steps through the
 * numbered ones and DefaultCoatLoad fills in number 0; a loaded template goes through WearCoat,
 * which replaces the worn instance, and then Mount, which ties its mesh to the avatar's bones.
 * Mount works on the instance in _coatG, so WearCoat must come first.
 */
using Engine;

namespace GM;

/// <summary>Coats: loaded from the resource store and re-bound onto the avatar's skeleton by bone name.</summary>
public partial class VirtualHumanController
{
    public string CoatPath => CoatPathOf(GM.Instance.CurrentHuman);
    /// <summary>A role's coats are this and their index.</summary>
    public static string CoatPathOf(string human) => "Clothes/Coat/" + human + "/Coat";
    public string CoatIndexPath => CoatPath + _coatIndex;
    /// <summary>
    /// Cuts the prefix by length without comparing it: "Coat12" gives CoatPath + "12". Null or a
    /// bare prefix gives an empty path.
    /// </summary>
    public string CoatIDPath => _clothID != null && _clothID.Length > CLOTH_ID_PREFIX.Length ? CoatPath + _clothID[CLOTH_ID_PREFIX.Length..] : "";

    /// <summary>
    /// A coat that cannot be loaded leaves the worn one in place. _clothID is left to the caller.
    /// </summary>
    public void ClothesSwitch(string coatPath)
    {
        _coat = World.Resources.Load<GameObject>(coatPath);
        if (_coat == null)
        {
            Log.Warning("Can not find coat : " + coatPath);
            return;
        }
        WearCoat(_coat);
        Log.Warning("Find coat : " + coatPath);
        Mount();
    }

    public void DefaultCoatLoad()
    {
        if (_coatG == null) ClothesSwitch(CoatPath + "0");
    }

    public void ChangeCoatTest(bool addOrReduce)
    {
        int step = addOrReduce ? 1 : -1;
        // The index moves first because CoatIndexPath is built from it, and moves back if no such
        // coat exists.
        _coatIndex += step;
        _coat = World.Resources.Load<GameObject>(CoatIndexPath);
        if (_coat == null)
        {
            _coatIndex -= step;
            return;
        }
        // Keeps ThemeUpdate's comparison in line with the coat now worn.
        _clothID = CLOTH_ID_PREFIX + _coatIndex;
        WearCoat(_coat);
        Mount();
    }

    /// <summary>Binds every coat bone to the avatar transform of the same name; the last namesake in hierarchy order wins.</summary>
    public void Mount()
    {
        if (!_coatG) return;
        var mesh = _coatG!.GetComponentInChildren<SkinnedMeshRenderer>();
        if (mesh == null)
        {
            Log.Warning("Coat without a skinned mesh is worn unmounted : " + _coatG.name);
            return;
        }

        var avatarTransforms = GetComponentsInChildren<Transform>();
        var bones = mesh.bones;
        var rootBone = mesh.rootBone;
        // Read before the loop, which may replace mesh.rootBone.
        string? rootName = rootBone ? rootBone!.gameObject.name : null;
        var newBones = new Transform?[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            if (!bone) continue;
            string boneName = bone!.gameObject.name;
            foreach (var t in avatarTransforms)
            {
                if (t.gameObject.name != boneName) continue;
                newBones[i] = t;
                if (boneName == rootName) mesh.rootBone = t;
            }
        }
        // Skin weights refer to bones by position, so the array keeps its length and order; a bone
        // without a namesake leaves a null slot.
        mesh.bones = newBones;
    }

    private void WearCoat(GameObject template)
    {
        if (_coatG) World.Destroy(_coatG);
        _coatG = World.Instantiate(template);
    }
}
