/*
 * Numbers three slots from zero, so Slot3 casts to 2 and an unset value reads as Slot1.
 */
using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

public enum SlotIndex { Slot1 = 0, Slot2 = 1, Slot3 = 2 }
