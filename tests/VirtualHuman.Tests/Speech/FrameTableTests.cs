/*
 * Checks the frame table that TTSBlendshape.TTSApply loads from a JSON list. Table, frame count
 * and cursor are static, so a load replaces what an earlier one left, while text that cannot be
 * read leaves them as they were.
 */
using Engine.Tests;
using GM;

namespace VirtualHuman.Tests.Speech;

public class FrameTableTests
{
    [Fact]
    public void TTSApply_numbers_every_frame_of_the_list_from_0_and_the_cursor_moves_only_while_the_audio_plays()
    {
        var world = new TestWorld();
        var go = world.Create("tts");
        var audio = go.AddComponent<Engine.Audio.AudioSource>();
        go.AddComponent<TTSBlendshape>();

        // The FrameIndex values 7 and 0 play no part in the keys: rows are counted through the
        // list, so key 3 is the first row of the second record.
        TTSBlendshape.TTSApply("""
            [{"FrameIndex":7,"BlendShapes":[[0.1],[0.2],[0.3]]},
             {"FrameIndex":0,"BlendShapes":[[0.4],[0.5]]}]
            """);

        Assert.Equal([0, 1, 2, 3, 4], TTSBlendshape._ttsDataDic.Keys.Order());
        Assert.Equal(0.4f, TTSBlendshape._ttsDataDic[3][0]);
        Assert.Equal(5, TTSBlendshape._dataFrameIndex);
        Assert.Equal(0, TTSBlendshape._blendShapeIndex);

        // Three steps without playing audio leave the cursor at 0; three playing ones bring it to
        // 3.
        world.Step(3);
        Assert.Equal(0, TTSBlendshape._blendShapeIndex);
        audio.clip = SpeechFixtures.Clip("speech", 48000);
        audio.Play();
        world.Step(3);
        Assert.Equal(3, TTSBlendshape._blendShapeIndex);

        TTSBlendshape.TTSApply("""[{"FrameIndex":0,"BlendShapes":[[1.0]]}]""");
        Assert.Equal(0, TTSBlendshape._blendShapeIndex);
        Assert.Single(TTSBlendshape._ttsDataDic);
    }

    [Fact]
    public void Unreadable_text_is_reported_once_and_keeps_the_loaded_table()
    {
        var world = new TestWorld();
        TTSBlendshape.TTSApply("""[{"FrameIndex":0,"BlendShapes":[[0.1],[0.2]]}]""");

        TTSBlendshape.TTSApply("not json");

        Assert.StartsWith("TTSBlendshape: frame list not read: ", Assert.Single(world.Lines(Engine.LogLevel.Warning)));

        Assert.Equal(2, TTSBlendshape._dataFrameIndex);
        Assert.Equal(2, TTSBlendshape._ttsDataDic.Count);
    }
}
