namespace LipSync.Tests;

public class HoldTests
{
    static readonly int C = Analyser.CoefficientCount(Accuracy.Low);
    // A network with one hidden unit reading one feature x: silence never likely, "E" ahead of "aa" by 3x - 4.5 per
    // analysis (log odds: nearly linear, the unit works far inside its tanh); a change of viseme costs 2.
    // The delta of c1 is heard as it is; c1 itself relative to the voice's running cepstral mean.
    static readonly ReferenceTable Table = ReferenceTable.Parse(Json(C + 1));
    static readonly ReferenceTable CepstralTable = ReferenceTable.Parse(Json(0));

    // The same table as the analyser's: a new viseme holds for 4 analyses unless another leads by 3.
    static readonly ReferenceTable HoldingTable = ReferenceTable.Parse(Json(C + 1, minHold: 4, holdBreak: 3));
    // "E" at 0 and "ih", which looks alike, at 3.
    static readonly ReferenceTable LookAlikeTable = ReferenceTable.Parse(Json(C + 1, first: Visemes.E, second: Visemes.ih));

    static string Json(int feature, int minHold = 1, float holdBreak = 0, int first = Visemes.aa, int second = Visemes.E)
    {
        int d = Analyser.FeatureLength(Accuracy.Low);
        string Row(int hot, float value = 1f, int length = -1) =>
            "[" + string.Join(",", Enumerable.Range(0, length < 0 ? d : length).Select(i => i == hot ? value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "0")) + "]";
        string Ones(int length) => "[" + string.Join(",", Enumerable.Repeat("1", length)) + "]";
        string Influence(int viseme) => "[" + string.Join(",", Enumerable.Range(0, Analyser.VisemeCount + 1).Select(v => v == viseme || v == Analyser.VisemeCount ? "1" : "0")) + "]";
        return $$"""
            {"featureLength":{{d}},"mean":{{Row(-1)}},"context":[0],"inputMean":{{Row(-1)}},"inputScale":{{Ones(d)}},
             "hidden":[{{Row(feature, 0.01f, d + 1)}}],"output":[[0,-100],[0,0],[300,-4.5]],
             "influence":[{{Influence(Visemes.Sil)}},{{Influence(first)}},{{Influence(second)}}],
             "silenceDb":-60,"relativeSilenceDb":40,"switchPenalty":2,"minHold":{{minHold}},"holdBreak":{{holdBreak}},"silenceRegion":0}
            """;
    }

    [Theory]
    [InlineData("\"inputScale\":[1", "\"inputScale\":[0")]          // a zero scale would divide by zero
    [InlineData("\"output\":[[0,-100]", "\"output\":[[0,0,-100]")]  // a score row longer than the hidden layer
    [InlineData("\"context\":[0]", "\"context\":[13]")]             // further back than the history keeps
    [InlineData("\"context\":[0]", "\"context\":[0],\"lead\":13")]   // a lead the history cannot hold
    [InlineData("\"context\":[0]", "\"context\":[0],\"openness\":[1,2,3]")] // an openness row longer than the hidden layer
    public void A_table_with_inconsistent_shapes_is_refused(string from, string to)
    {
        string json = Json(C + 1);
        Assert.Contains(from, json);
        Assert.Throws<InvalidDataException>(() => ReferenceTable.Parse(json.Replace(from, to)));
    }

    // Stands for an analysis of silence in a sequence of feature values.
    const float Quiet = -70f;

    static int Shown(ClassifierState state, float value, float energyDb = -20f, ReferenceTable? table = null)
    {
        var features = new float[Analyser.FeatureLength(Accuracy.Low)];
        features[table == CepstralTable ? 0 : C + 1] = value;
        features[C] = energyDb;
        var matches = new RegionMatch[3];
        Classifier.Classify(features, table ?? Table, C, matches, state);
        return matches[0].Region;
    }

    [Theory]
    // Analyses in order (feature value), then the region shown after each one.
    [InlineData(new[] { 0f, 1.7f, 0f }, new[] { 1, 1, 1 })]                         // a near win for one analysis is ignored
    [InlineData(new[] { 0f, 1.7f, 1.7f, 1.7f, 1.7f }, new[] { 1, 1, 1, 1, 2 })]       // a lasting one takes over
    [InlineData(new[] { 0f, 1.7f, 1.7f, 0f, 1.7f, 1.7f }, new[] { 1, 1, 1, 1, 1, 1 })] // an interrupted one starts again
    [InlineData(new[] { 0f, 6f }, new[] { 1, 2 })]                                  // a clear win switches at once
    [InlineData(new[] { 3f, 1.3f, 1.3f, 1.3f, 1.3f }, new[] { 2, 2, 2, 2, 1 })]
    public void The_shown_region_changes_only_on_a_clear_or_lasting_win(float[] values, int[] expected)
    {
        var state = new ClassifierState();
        Assert.Equal(expected, values.Select(v => Shown(state, v)).ToArray());
    }

    [Theory]
    [InlineData(new[] { 6f, 0f, 0f, 0f }, new[] { 2, 2, 1, 1 })]                 // a new shape holds a moment against a near lead
    [InlineData(new[] { 6f, 0f, Quiet, 0f }, new[] { 2, 2, 0, 1 })]               // silence ends the hold at once
    [InlineData(new[] { 6f, 6f, 6f, 6f, 0f, 0f }, new[] { 2, 2, 2, 2, 1, 1 })]   // an old one changes as without a hold
    public void A_newly_shown_viseme_holds_unless_silence_comes_or_another_leads_clearly(float[] values, int[] expected)
    {
        var state = new ClassifierState();
        Assert.Equal(expected, values.Select(v => v == Quiet ? Shown(state, 0f, energyDb: Quiet, table: HoldingTable) : Shown(state, v, table: HoldingTable)).ToArray());
    }

    [Theory]
    [InlineData(0, new[] { 2, 1, 1, 0, 1, 1 })]
    [InlineData(2, new[] { 2, 2, 2, 1, 1, 0 })] // the first analyses stand in for the ones before them
    public void With_a_lead_each_analysis_classifies_the_one_that_far_back_silence_included(int lead, int[] expected)
    {
        var table = ReferenceTable.Parse(Json(C + 1).Replace("\"context\":[0]", $"\"context\":[{lead}],\"lead\":{lead}"));
        var state = new ClassifierState();
        Assert.Equal(expected, new[] { 6f, 0f, 0f, Quiet, 0f, 0f }.Select(v => v == Quiet ? Shown(state, 0f, energyDb: Quiet, table: table) : Shown(state, v, table: table)));
    }

    [Fact]
    public void A_look_alike_viseme_is_not_shown_after_another_until_silence()
    {
        var state = new ClassifierState();
        Assert.Equal([1, 1, 1, 0, 2], new[] { 0f, 6f, 6f, Quiet, 6f }.Select(v => v == Quiet ? Shown(state, 0f, energyDb: Quiet, table: LookAlikeTable) : Shown(state, v, table: LookAlikeTable)));
    }

    [Fact]
    public void The_most_recent_samples_close_the_mouth_before_the_spectrum_block_is_quiet()
    {
        // The block still holds speech at full level, but its newest samples are silent.
        var state = new ClassifierState();
        var speech = Enumerable.Repeat(0.1f, 256).ToArray();
        state.Hear(speech);
        Assert.Equal(1, Shown(state, 0f, energyDb: -10f));
        state.Hear(new float[256]);
        Assert.Equal(0, Shown(state, 0f, energyDb: -10f));
        Assert.Equal(1, Shown(state, 0f, energyDb: -10f)); // what was heard counts for one analysis only
    }

    [Fact]
    public void Without_a_state_every_analysis_shows_its_nearest_region()
    {
        var features = new float[Analyser.FeatureLength(Accuracy.Low)];
        features[C] = -20f;
        var matches = new RegionMatch[3];
        features[C + 1] = 1.7f;
        Assert.Equal(3, Classifier.Classify(features, Table, C, matches, null));
        Assert.Equal([2, 1, 0], matches.Select(m => m.Region));
        Assert.Equal(1f, matches.Sum(m => m.Weight), 5);
    }

    [Fact]
    public void A_voice_with_another_spectral_tilt_is_heard_relative_to_its_own_mean()
    {
        // Steady frames 2.5 above the fitted mean first read as "E"; within about a second the offset is the voice's own.
        var state = new ClassifierState();
        var shown = Enumerable.Range(0, 90).Select(_ => Shown(state, 2.5f, table: CepstralTable)).ToArray();
        Assert.Equal(2, shown[0]);
        Assert.Equal(1, shown[^1]);
        Assert.Equal(2, StatelessShown(2.5f)); // without a state nothing adapts
    }

    static int StatelessShown(float c1)
    {
        var features = new float[Analyser.FeatureLength(Accuracy.Low)];
        features[0] = c1;
        features[C] = -20f;
        var matches = new RegionMatch[3];
        Classifier.Classify(features, CepstralTable, C, matches, null);
        return matches[0].Region;
    }

    [Fact]
    public void Frames_far_below_the_recent_peak_are_silence()
    {
        var state = new ClassifierState();
        Assert.Equal(1, Shown(state, 0f, energyDb: -10f));
        Assert.Equal(0, Shown(state, 0f, energyDb: -55f)); // 45 dB under the peak, above the floor
        Assert.Equal(0, Shown(state, 0f, energyDb: -48.5f)); // leaving silence needs 3 dB more than entering it
        Assert.Equal(1, Shown(state, 0f, energyDb: -40f));
    }
}
