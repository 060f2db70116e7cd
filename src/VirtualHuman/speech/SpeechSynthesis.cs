namespace GM;

public enum SpeechSynthesisLanguage { Zh_CN = 0, En_US = 1 }

public enum SpeechSynthesisVoiceName { Zh_CN_XiaochenNeural = 0, En_US_NancyNeural = 1 }

/// <summary>Speech-service setting texts as the service writes them: the member or text with "_" turned into "-".</summary>
public static class SpeechSynthesisNames
{
    public static string Tag(SpeechSynthesisLanguage language) => Hyphenate(language.ToString());

    public static string Tag(SpeechSynthesisVoiceName voiceName) => Hyphenate(voiceName.ToString());

    public static string Hyphenate(string text) => text.Replace('_', '-');
}
