/*
 * Selects which scheduler pass resumes a sequence, and by what test.
 */
namespace Zentrova.Engine.Sequences;

public enum WaitKind
{
    NextFrame,
    Seconds,
    RealSeconds,
    EndOfFrame,
    FixedStep,
    Until,
    While,
    Sequence,
    Operation,
}
