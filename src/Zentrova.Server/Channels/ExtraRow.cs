namespace Zentrova.Server.Channels;

/// <summary>
/// A channel's form or quiz row: the type word at position 0 followed by its values, sent as one of the
/// category rows of the channel answer.
/// </summary>
public sealed record ExtraRow(string Kind, IReadOnlyList<string> Values)
{
    public const string Form = "formulario";
    public const string Quiz = "preguntas";

    /// <summary>A form: position 1 holds the description, positions 2 to 6 up to five field labels.</summary>
    public static ExtraRow ForForm(string description, IReadOnlyList<string> labels)
    {
        if (labels.Count > 5) throw new ArgumentException("a form has at most five fields");
        return new ExtraRow(Form, [Form, description, .. labels]);
    }

    /// <summary>
    /// A quiz: position 1 the question ids joined by ",", positions 2 to 6 the five registration-field
    /// settings ("0" marks a field in use), position 7 "1" when the login fields are asked.
    /// </summary>
    public static ExtraRow ForQuiz(IReadOnlyList<string> questionIds, IReadOnlyList<string> fields, bool login)
    {
        if (fields.Count != 5) throw new ArgumentException("a quiz row has five registration fields");
        return new ExtraRow(Quiz, [Quiz, string.Join(",", questionIds), .. fields, login ? "1" : "0"]);
    }
}
