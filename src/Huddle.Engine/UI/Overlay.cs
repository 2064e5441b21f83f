namespace Huddle.Engine;

/// <summary>
/// Marks a panel or menu as modal: while it is shown, the controls inside the topmost one take every
/// pointer press and every key (and the scripts that ask <see cref="UiSystem.KeysReach"/>); the
/// controls under it get none. A key held when the overlay opened still comes up where it went down.
/// </summary>
public sealed class Overlay : Component
{
}
