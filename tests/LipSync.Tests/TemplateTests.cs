/*
 * Checks how viseme weights are carried over to the face shapes of the character templates, and
 * how the index set and tuning read their entries. The transform takes one weight per viseme and
 * fills one value per slot of the template, so the slot names and the slot count must agree with
 * it. Missing or out-of-range entries must give a neutral answer instead of an exception.
 */
namespace LipSync.Tests;

public class TemplateTests
{
    [Fact]
    public void Daz_slots_are_the_visemes_in_order()
    {
        Assert.Equal(Analyser.VisemeCount, Analyser.SlotCount(ShapeTemplate.DAZ));
        Assert.Equal(Visemes.Names, ShapeTemplates.SlotNames(ShapeTemplate.DAZ));
        // Each viseme gets a different weight, so two swapped slots would show.
        var visemes = Enumerable.Range(0, Analyser.VisemeCount).Select(v => v * 0.1f).ToArray();
        var slots = new float[Analyser.VisemeCount];
        Analyser.TemplateTransform(visemes, ShapeTemplate.DAZ, slots);
        Assert.Equal(visemes, slots);
    }

    [Theory]
    [InlineData(ShapeTemplate.iClone5, Visemes.PP, "B_M_P")]
    [InlineData(ShapeTemplate.iClone5, Visemes.ou, "W_OO")]
    [InlineData(ShapeTemplate.iClone6, Visemes.aa, "Open")]
    [InlineData(ShapeTemplate.iClone6, Visemes.FF, "Dental_Lip")]
    [InlineData(ShapeTemplate.CC3, Visemes.PP, "V_Explosive")]
    [InlineData(ShapeTemplate.CC3, Visemes.TH, "V_Tongue_Out")]
    [InlineData(ShapeTemplate.FuseMixamo, Visemes.PP, "MBP")]
    [InlineData(ShapeTemplate.FuseMixamo, Visemes.oh, "O")]
    public void A_viseme_lands_on_its_shape(ShapeTemplate t, int viseme, string slotName)
    {
        var visemes = new float[Analyser.VisemeCount];
        visemes[viseme] = 1f;
        var slots = new float[Analyser.SlotCount(t)];
        Analyser.TemplateTransform(visemes, t, slots);
        // The name is looked up by the index of the largest slot, which also catches a name list
        // whose order has come apart from the transform. Smaller weights on other slots are
        // allowed.
        int strongest = Array.IndexOf(slots, slots.Max());
        Assert.Equal(slotName, ShapeTemplates.SlotNames(t)[strongest]);
        Assert.Equal(1f, slots[strongest]);
    }

    [Theory]
    [InlineData(ShapeTemplate.DAZ)]
    [InlineData(ShapeTemplate.iClone6)]
    [InlineData(ShapeTemplate.iClone5)]
    [InlineData(ShapeTemplate.FuseMixamo)]
    [InlineData(ShapeTemplate.CC3)]
    public void Every_spoken_viseme_shows_on_every_template(ShapeTemplate t)
    {
        // Starts at 1 because index 0 is not a spoken viseme and may leave the face at rest.
        for (int v = 1; v < Analyser.VisemeCount; v++)
        {
            var visemes = new float[Analyser.VisemeCount];
            visemes[v] = 1f;
            var slots = new float[Analyser.SlotCount(t)];
            Analyser.TemplateTransform(visemes, t, slots);
            // Half strength is enough, so a viseme may be spread over several shapes, but none may
            // vanish.
            Assert.True(slots.Max() >= 0.5f, $"{Visemes.Names[v]} is invisible on {t}");
        }
    }

    [Fact]
    public void Index_set_and_tuning_tolerate_missing_entries()
    {
        // -1 marks a slot without a shape. Indexes outside the array, here 7 and -3, read the same
        // way, so callers need no bounds check.
        var set = new VisemeIndexSet { slots = [-1, 4, -1] };
        Assert.True(set.IsAssigned(1));
        Assert.False(set.IsAssigned(0));
        Assert.False(set.IsAssigned(7));
        Assert.Equal(-1, set.SlotIndex(-3));
        Assert.True(set.AnyVisemeAssigned);
        Assert.False(set.IsMouthOpenAssigned);
        Assert.False(new VisemeIndexSet(ShapeTemplate.iClone6).AnyAssigned);
        // Index 0 is a real shape, so assignment has to be tested against -1 and not against 0.
        Assert.True(new VisemeIndexSet(ShapeTemplate.iClone6) { mouthOpen = 0 }.AnyAssigned);

        var tuning = new VisemeTuning { weights = [0.5f] };
        Assert.Equal(0.5f, tuning.Weight(0));
        // A viseme beyond the end of the weights counts as 1, which leaves it unscaled.
        Assert.Equal(1f, tuning.Weight(3));
    }

    [Fact]
    public void Index_set_reads_from_a_role_template()
    {
        // With default options the serializer matches names by exact case and skips plain fields
        // unless they are marked, so renaming slots or mouthOpen, or changing how they are
        // declared, would quietly leave the set at its defaults.
        var set = System.Text.Json.JsonSerializer.Deserialize<VisemeIndexSet>("""{"slots":[3,-1,5],"mouthOpen":9}""")!;
        Assert.Equal([3, -1, 5], set.slots);
        Assert.Equal(9, set.MouthOpenIndex);
    }
}
