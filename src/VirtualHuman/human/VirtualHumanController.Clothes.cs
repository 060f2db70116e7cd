namespace GM;

/// <summary>Coats: loaded from the resource store and re-bound onto the avatar's skeleton by bone name.</summary>
public partial class VirtualHumanController
{
    public string CoatPath => "Clothes/Coat/" + global::GM.GM.Instance.CurrentHuman + "/Coat";
    public string CoatIndexPath => CoatPath + _coatIndex;
    public string CoatIDPath => _clothID != null && _clothID.Length > CLOTH_ID_PREFIX.Length ? CoatPath + _clothID[CLOTH_ID_PREFIX.Length..] : "";

    public void ClothesSwitch(string coatPath) => throw new NotImplementedException();
    public void DefaultCoatLoad() => throw new NotImplementedException();
    public void ChangeCoatTest(bool addOrReduce) => throw new NotImplementedException();
    public void Mount() => throw new NotImplementedException();
}
