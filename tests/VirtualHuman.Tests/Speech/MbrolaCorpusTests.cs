/*
 * Checks that a sentence shaped like an option still reaches the argument list as plain text,
 * placed after the "--" marker.
 */
using LipSyncTool;

namespace VirtualHuman.Tests.Speech;

public class MbrolaCorpusTests
{
    [Theory]
    [InlineData("Hello there.")]
    [InlineData("-f/etc/passwd")]
    [InlineData("--version")]
    public void A_sentence_reaches_espeak_ng_as_text_after_the_end_of_its_options(string sentence)
    {
        Assert.Equal(["-v", "mb-us1", "-q", "--pho", "--", sentence], MbrolaCorpus.PhoArguments("us1", sentence));
    }
}
