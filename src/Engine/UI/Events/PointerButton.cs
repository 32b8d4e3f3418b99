/*
 * Tells pointer handlers which button acted.
 */
namespace Realm.Engine.UI;

/// <summary>
/// Values index UiInput's three button slots, so Left must stay 0.
/// </summary>
public enum PointerButton { Left, Right, Middle }
