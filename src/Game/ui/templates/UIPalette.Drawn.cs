using Solvane.Engine;

namespace SolvaneMerge;

// The colours of what the game draws in code beside its windows (figures, marks, pictures an item lacks art for).

public static partial class UIPalette
{
    /// <summary>The item pictures drawn in code where an item has no art: the chains' colours, the kinds' shapes and their marks.</summary>
    public static class Items
    {
        public static readonly IReadOnlyList<Color> Chains = [new(0.93f, 0.42f, 0.55f), new(0.95f, 0.68f, 0.25f), new(0.35f, 0.62f, 0.90f), new(0.45f, 0.78f, 0.42f), new(0.68f, 0.48f, 0.88f), new(0.30f, 0.78f, 0.78f), new(0.88f, 0.52f, 0.32f), new(0.60f, 0.60f, 0.62f)];
        public static readonly Color Crystal = new(1, 1, 1, 0.75f);
        public static readonly Color LockBody = new(0.85f, 0.70f, 0.25f, 1f);
        public static readonly Color LockShackle = new(0.75f, 0.75f, 0.78f, 1f);
        public static readonly Color LockCover = new(0.12f, 0.10f, 0.14f, 0.62f);
        public static readonly Color CoinRim = new(0.80f, 0.55f, 0.10f, 1f);
        public static readonly Color CoinRing = new(0.88f, 0.64f, 0.14f, 1f);
        public static readonly Color CoinShine = new(1f, 0.97f, 0.75f, 1f);
        public static readonly Color CoinFace = new(1f, 0.80f, 0.22f, 1f);
        public static readonly Color GemEdge = new(0.55f, 0.15f, 0.55f, 1f);
        public static readonly Color GemShine = new(0.98f, 0.60f, 0.95f, 1f);
        public static readonly Color GemFace = new(0.85f, 0.30f, 0.80f, 1f);
        public static readonly Color OrbEdge = new(0.3f, 0.45f, 0.7f, 1f);
        public static readonly Color OrbFace = new(0.55f, 0.75f, 0.95f, 1f);
        public static readonly Color BoltEdge = new(0.85f, 0.45f, 0.05f, 1f);
        public static readonly Color BoltFace = new(1f, 0.86f, 0.2f, 1f);
        public static readonly Color BubbleRim = new(0.75f, 0.92f, 1f, 0.9f);
        public static readonly Color BubbleShine = new(1f, 1f, 1f, 0.85f);
        public static readonly Color Cell = new(1f, 0.97f, 0.9f, 0.55f);
        public static readonly Color CellAlt = new(0.96f, 0.9f, 0.8f, 0.55f);
        public static readonly Color PatternDot = new(1f, 1f, 1f, 0.18f);
        public static readonly Color PatternBack = new(1f, 1f, 1f, 0.04f);
        public static readonly Color SelectRing = new(1f, 0.85f, 0.2f, 1f);
        public static readonly Color Generator = new(0.45f, 0.45f, 0.55f);
        public static readonly Color Chest = new(0.70f, 0.46f, 0.26f);
        public static readonly Color Bonus = new(1f, 0.82f, 0.2f);
        public static readonly Color Feature = new(0.55f, 0.40f, 0.30f);
        public static readonly Color MarkGenerator = new(0.25f, 0.75f, 0.35f);
        public static readonly Color MarkChest = new(0.95f, 0.75f, 0.2f);
        public static readonly Color MarkOther = new(0.9f, 0.3f, 0.3f);
    }

    /// <summary>The map's ground, its locked areas, task pins, the decorating slots' marks and the snow.</summary>
    public static class MapLook
    {
        public static readonly IReadOnlyList<Color> Grounds = [new(0.55f, 0.78f, 0.45f), new(0.62f, 0.8f, 0.5f), new(0.5f, 0.72f, 0.52f)];
        public static readonly Color SlotRing = new(1f, 0.95f, 0.75f);
        public static readonly Color SlotRingOutline = new(0.85f, 0.45f, 0.15f);
        public static readonly Color SlotMark = new(0.25f, 0.55f, 0.3f);
        /// <summary>The meadow behind the words of a game whose map has no scene to show.</summary>
        public static readonly Color EmptyMap = Color.FromBytes(120, 170, 110);
        public static readonly Color SlotMarkOutline = new(0.15f, 0.25f, 0.15f);
        public static readonly Color Snow = new(1f, 1f, 1f, 0.85f);
        public static readonly Color GroundTint = new(1f, 1f, 1f, 0.92f);
        public static readonly Color LockedShade = new(0.1f, 0.1f, 0.15f, 0.55f);
        public static readonly Color LockedShadeOverArt = new(0.35f, 0.45f, 0.6f, 0.35f);
        public static readonly Color LockBody = new(0.95f, 0.8f, 0.3f);
        public static readonly Color LockShackle = new(0.55f, 0.55f, 0.6f);
        public static readonly Color TaskOpen = new(0.95f, 0.35f, 0.3f);
        public static readonly Color TaskDone = new(0.3f, 0.75f, 0.35f);
        public static readonly Color Ground1 = new(0.55f, 0.78f, 0.45f);
        public static readonly Color Ground2 = new(0.62f, 0.8f, 0.5f);
        public static readonly Color Ground3 = new(0.5f, 0.72f, 0.52f);
    }

    /// <summary>The lucky wheel: its sectors, rim, hub, pointer and the lit slots round it.</summary>
    public static class Wheel
    {
        public static readonly IReadOnlyList<Color> Sectors = [new(0.96f, 0.78f, 0.38f), new(0.55f, 0.78f, 0.55f), new(0.93f, 0.55f, 0.45f), new(0.55f, 0.70f, 0.90f)];
        public static readonly Color Slot = new(0.93f, 0.80f, 0.45f);
        public static readonly Color SlotLit = new(0.95f, 0.45f, 0.25f);
        public static readonly Color Rim = new(0.45f, 0.28f, 0.18f);
        public static readonly Color Hub = new(0.98f, 0.95f, 0.85f);
        public static readonly Color Pointer = new(0.85f, 0.2f, 0.2f);
    }

    /// <summary>Colours a list draws from by index: the task areas.</summary>
    public static class Screens
    {
        public static readonly IReadOnlyList<Color> Areas = [new(0.55f, 0.72f, 0.45f), new(0.45f, 0.62f, 0.78f), new(0.82f, 0.62f, 0.40f), new(0.70f, 0.52f, 0.72f), new(0.50f, 0.70f, 0.68f)];
        /// <summary>The tint of a picture that has nothing to show yet.</summary>
        public static readonly Color EmptyPicture = new(241f / 255f, 232f / 255f, 209f / 255f, 1f);
    }

    /// <summary>The login screen's meadow: its sky, the near and far hills and the sun.</summary>
    public static class Login
    {
        public static readonly Color Sky = Color.FromBytes(120, 180, 220);
        public static readonly Color Meadow = Color.FromBytes(110, 170, 95);
        public static readonly Color Hill = Color.FromBytes(90, 150, 80);
        public static readonly Color FarHill = Color.FromBytes(140, 190, 130);
        public static readonly Color Sun = Color.FromBytes(255, 221, 120);
    }

    /// <summary>The three-day tasks: each goal's badge, the locked day's cover and a reward ready to take.</summary>
    public static class Day3
    {
        public static readonly Color LockCover = new(0.25f, 0.25f, 0.28f, 0.97f);
        public static readonly Color GoalLevel = new(0.45f, 0.35f, 0.75f);
        public static readonly Color GoalEnergy = new(0.95f, 0.7f, 0.2f);
        public static readonly Color GoalOrders = new(0.3f, 0.6f, 0.35f);
        public static readonly Color GoalMerges = new(0.3f, 0.5f, 0.8f);
        public static readonly Color GoalBag = new(0.6f, 0.4f, 0.25f);
        public static readonly Color GoalPurchase = new(0.8f, 0.35f, 0.4f);
        public static readonly Color RewardReady = new(0.9f, 0.97f, 0.85f);
    }

    /// <summary>The map's people and cars, drawn as figures.</summary>
    public static class Roles
    {
        public static readonly Color Ink = new(0.1f, 0.1f, 0.15f);
        public static readonly Color Outline = new(0.15f, 0.15f, 0.2f);
        public static readonly Color Skin = new(1f, 0.85f, 0.7f);
        public static readonly Color Shadow = new(0f, 0f, 0f, 0.25f);
        public static readonly Color CarCabin = new(0.75f, 0.9f, 1f);
        public static readonly Color CarWheel = new(0.15f, 0.15f, 0.15f);
        public static readonly Color CarLight = new(1f, 0.95f, 0.5f);
        public static readonly Color Trousers = new(0.3f, 0.32f, 0.42f);
    }

    /// <summary>The marks, bars and badges an item carries on the board.</summary>
    public static class ItemBars
    {
        public static readonly Color Back = new(0.12f, 0.1f, 0.16f, 0.8f);
        public static readonly Color Charge = new(0.45f, 0.85f, 0.35f);
        public static readonly Color ChargeMini = new(0.98f, 0.55f, 0.3f);
        public static readonly Color ChargeBadge = new(0.35f, 0.85f, 1f);
        public static readonly Color OrderFlag = new(0.35f, 0.8f, 0.35f);
        public static readonly Color OrderFlagDaily = new(0.35f, 0.6f, 0.95f);
        public static readonly Color OrderFlagBingo = new(0.7f, 0.45f, 0.9f);
        public static readonly Color OrderFlagEvent = new(0.95f, 0.6f, 0.25f);
        public static readonly Color Max = new(1f, 0.85f, 0.3f);
        public static readonly Color Boost = new(0.3f, 0.8f, 0.75f);
        public static readonly Color Energy = new(0.85f, 0.35f, 0.85f);
        public static readonly Color Feed = new(0.95f, 0.5f, 0.65f);
        public static readonly Color ReadyHint = new(1f, 0.93f, 0.55f, 0.5f);
        public static readonly Color Badge = new(0.15f, 0.12f, 0.2f, 0.75f);
        public static readonly Color EnergyHint = new(1f, 0.8f, 0.15f);
    }

    /// <summary>The loading curtain and the striped loading mask.</summary>
    public static class Loading
    {
        public static readonly Color CurtainFold = new(0.62f, 0.18f, 0.2f);
        public static readonly Color CurtainFoldDark = new(0.55f, 0.14f, 0.17f);
        public static readonly Color Curtain = new(0.5f, 0.12f, 0.15f);
        public static readonly Color Stripe = new(0.2f, 0.24f, 0.42f);
        public static readonly Color StripeOdd = new(0.17f, 0.2f, 0.37f);
    }

    /// <summary>The handbook's pages and the merge chain: found, unknown and locked entries.</summary>
    public static class Gallery
    {
        public static readonly Color ChainLocked = new(0.42f, 0.42f, 0.42f, 0.9f);
        public static readonly Color Found = new(1f, 0.98f, 0.92f);
        public static readonly Color Unknown = new(0.62f, 0.58f, 0.52f);
        public static readonly Color RoleLocked = new(0.35f, 0.32f, 0.4f);
        public static readonly Color IconLocked = new(0.35f, 0.33f, 0.3f, 0.9f);
    }

    /// <summary>The tutorial's pointing hand and the shade around what it points at.</summary>
    public static class Guide
    {
        public static readonly Color HandSkin = new(1f, 0.86f, 0.72f, 1f);
        public static readonly Color HandOutline = new(0.35f, 0.22f, 0.16f, 1f);
        public static readonly Color HandCuff = new(0.30f, 0.55f, 0.85f, 1f);
        public static readonly Color Shade = new(0f, 0f, 0f, 0.62f);
    }
}
