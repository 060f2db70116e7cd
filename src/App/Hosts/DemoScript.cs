namespace App.Hosts;

/// <summary>What the demo host says besides the teacher's recorded lines: the topic list and the learner's sentences.</summary>
public static class DemoScript
{
    /// <summary>Topics separated by "|", fields by "_", the title first.</summary>
    public const string Topics =
        "Daily life_What time do you get up?_What do you have for breakfast?_How do you go to school?" +
        "|Food_What is your favourite fruit?_Can you cook?_Do you like noodles or rice?" +
        "|Travel_Where would you like to go?_Have you ever been to the sea?" +
        "|Hobbies_What do you do at the weekend?_Do you play any sport?_What music do you like?";

    public static readonly string[] LearnerSentences =
    [
        "Hello teacher, nice to meet you.",
        "I usually get up at seven o'clock.",
        "My favourite food is noodles.",
        "I like playing football with my friends.",
        "Last summer I went to the beach with my family.",
    ];

    /// <summary>Names of recorded lines (file stems in assets/Audio/Replies/lines.tsv) with a fixed use; the rest answer the learner.</summary>
    public const string Greeting = "hello", Topic = "topic", Goodbye = "goodbye";
}
