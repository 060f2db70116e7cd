using Engine;
using Engine.Audio;

namespace GM;

/// <summary>One list entry of frame data: the first frame's number and one weight list per frame.</summary>
public class TTSBlendshapeData
{
    public int FrameIndex { get; set; }
    public List<List<float>>? BlendShapes { get; set; }

    public TTSBlendshapeData() { }
    public TTSBlendshapeData(int frameIndex, List<List<float>> blendShapes) { FrameIndex = frameIndex; BlendShapes = blendShapes; }
}

/// <summary>
/// Loads a whole list of frame records into one frame table, numbered from 0 across the records, and moves a playback
/// cursor one frame per displayed frame while the audio plays. The state is shared by every instance.
/// </summary>
public class TTSBlendshape : Component
{
    public static AudioSource? _audioS;
    public static List<TTSBlendshapeData>? _ttsData;
    public static Dictionary<int, List<float>> _ttsDataDic = new();
    public static int _dataFrameIndex;
    public static int _blendShapeIndex;

    /// <summary>Replaces the table. Text that is not such a list is reported in one warning and keeps the old table.</summary>
    public static void TTSApply(string json)
    {
        List<TTSBlendshapeData> list;
        try { list = JsonMapper.FromJsonList<TTSBlendshapeData>(json); }
        catch (JsonMappingException e)
        {
            World.Current.Log.Warning("TTSBlendshape: frame list not read: " + e.Message);
            return;
        }
        _blendShapeIndex = 0;
        _dataFrameIndex = 0;
        _ttsDataDic.Clear();
        _ttsData = list;
        foreach (var record in list)
        {
            if (record?.BlendShapes is not { } frames) continue;
            foreach (var frame in frames) _ttsDataDic[_dataFrameIndex++] = frame;
        }
    }

    protected override void Awake() => _audioS = GetComponent<AudioSource>();

    protected override void Update()
    {
        if (_audioS && _audioS!.isPlaying && _ttsData != null) _blendShapeIndex++;
    }
}
