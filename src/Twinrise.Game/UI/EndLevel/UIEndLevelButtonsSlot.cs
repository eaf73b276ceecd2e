using Twinrise.Engine.Core;

namespace Twinrise.Game.UI.EndLevel;

/// <summary>Marks where an end-of-match popup takes the copy of its exit buttons.</summary>
public sealed class UIEndLevelButtonsSlot : Component;
