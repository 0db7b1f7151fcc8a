/*
 * Classifies JsonTree nodes; true and false share Boolean, undefined maps to Null.
 */
namespace Zentrova.Engine.Json;

public enum JsonTreeKind
{
    Object,
    Array,
    String,
    Number,
    Boolean,
    Null,
}
