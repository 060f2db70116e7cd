namespace GM;

/// <summary>Theme intake and the time-of-day window test.</summary>
public partial class GM
{
    public void SetHumanThemeData(string message) => throw new NotImplementedException();
    public void ThemeCheck() => throw new NotImplementedException();
    public bool TimeCheck(string startTime, string endTime) => throw new NotImplementedException();
    public bool TimeCheck(backgrounds bgData) => TimeCheck(bgData.startTime!, bgData.endTime!);
    public bool TimeCheck(clothes clothesData) => TimeCheck(clothesData.startTime!, clothesData.endTime!);
}
