/*
 * Carries one scene as an immutable value, with the equality a record generates.
 */
namespace Zentrova.Engine.Scenes;

internal sealed record SceneUnloadTarget(Scene Scene);
