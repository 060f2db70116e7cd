using Engine;

namespace GM;

/// <summary>One list entry of frame data: the first frame's number and one weight list per frame.</summary>
public class TTSBlendshapeData
{
    public int FrameIndex { get; set; }
    public List<List<float>>? BlendShapes { get; set; }

    public TTSBlendshapeData() { }
    public TTSBlendshapeData(int frameIndex, List<List<float>> blendShapes) { FrameIndex = frameIndex; BlendShapes = blendShapes; }
}

/// <summary>Loads a whole list of frame records into one frame table with a playback cursor.</summary>
public class TTSBlendshape : Component
{
    public static AudioSource? _audioS;
    public static List<TTSBlendshapeData>? _ttsData;
    public static Dictionary<int, List<float>> _ttsDataDic = new();
    public static int _dataFrameIndex;
    public static int _blendShapeIndex;

    public static void TTSApply(string json) => throw new NotImplementedException();
}
