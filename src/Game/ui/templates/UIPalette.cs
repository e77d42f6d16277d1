using Solvane.Engine;

// The one palette of the game's windows, and the window pieces drawn in it. The art tool (tools/Solvane.ArtTool)
// compiles this same file: it draws the pieces from these colours and shapes into content/art/ui_pieces, and the
// game draws its windows in these colours, so a colour changed here changes both once the tool has run again.

namespace SolvaneMerge;

/// <summary>The colours of the window look, by name.</summary>
public static partial class UIPalette
{
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    /// <summary>The darker stage a reveal plays on (a card pack opening), so that nothing of the map reads between its cards.</summary>
    public static readonly Color DimDeep = new(0f, 0f, 0f, 0.82f);
    /// <summary>The opaque cover of the loading overlays.</summary>
    public static readonly Color LoadingCover = Rgb(0x2B2140);
    /// <summary>The white mask the fading loading overlay fades in and out.</summary>
    public static readonly Color LoadingFade = new(1f, 1f, 1f, 1f);
    public static readonly Color Paper = Rgb(0xF1E8D1);
    public static readonly Color PaperShade = Rgb(0xE4D4B0);
    public static readonly Color Header = Rgb(0x6B4D38);
    public static readonly Color Rim = Rgb(0x7A5230);
    public static readonly Color Ink = Rgb(0x38291F);
    public static readonly Color OnButton = new(1f, 1f, 1f, 1f);
    /// <summary>A picture drawn as its art is (no tint).</summary>
    public static readonly Color Picture = new(1f, 1f, 1f, 1f);
    public static readonly Color Confirm = Rgb(0x4D9E52);
    public static readonly Color Cancel = Rgb(0xB35C4D);
    public static readonly Color Neutral = Rgb(0x5C759E);
    public static readonly Color Accent = Rgb(0xF0962A);
    public static readonly Color Alert = Rgb(0xE0443C);
    public static readonly Color Gold = Rgb(0xFFD233);
    public static readonly Color Capsule = new(0.10f, 0.08f, 0.16f, 0.72f);
    public static readonly Color BarBack = Rgb(0x3A2E44);
    public static readonly Color TopBar = Rgb(0x4A3470);
    /// <summary>The dark see-through back of toasts, HUD bubbles and count-downs, and the merge bot's bar.</summary>
    public static readonly Color ToastBack = new(0.12f, 0.12f, 0.14f, 0.85f);
    /// <summary>The back of an item or reward cell on the paper.</summary>
    public static readonly Color CellBack = new(1f, 0.98f, 0.92f);
    /// <summary>The back of a reward picture (and its info button).</summary>
    public static readonly Color RewardBack = new(1f, 0.95f, 0.8f);
    /// <summary>A row, card or list cell set on the paper.</summary>
    public static readonly Color RowBack = new(0.93f, 0.88f, 0.78f);
    /// <summary>The warmer paper of the offer and shop pop-ups.</summary>
    public static readonly Color OfferPaper = new(0.98f, 0.92f, 0.80f);
    /// <summary>Offers: the special-offer entries and the pop-up offer's title.</summary>
    public static readonly Color Offer = new(0.86f, 0.35f, 0.25f);
    /// <summary>A window's row of tabs: the tab shown is lit, the others are dulled, so the one in view reads at a glance.</summary>
    public static readonly Color TabOn = Accent, TabOff = Header;
    public static Color TabFace(bool shown) => shown ? TabOn : TabOff;
    /// <summary>A button that cannot be pressed yet (waiting, not ready).</summary>
    public static readonly Color Inactive = new(0.62f, 0.62f, 0.6f);
    /// <summary>The see-through back of a currency counter in the home bar and the shop's top.</summary>
    public static readonly Color CounterBack = new(0.30f, 0.22f, 0.16f, 0.85f);
    /// <summary>The dark rim round the light words on a counter's plate, so they read at a small size.</summary>
    public static readonly Color CounterShadow = new(0.12f, 0.08f, 0.05f, 0.95f);
    /// <summary>The track of a progress bar on the paper.</summary>
    public static readonly Color ProgressBack = new(0.78f, 0.72f, 0.6f);
    /// <summary>The back of a tappable item slot (inventory, level rewards).</summary>
    public static readonly Color SlotBack = new(0.85f, 0.78f, 0.62f);
    /// <summary>The face of a plain entry button beside the board and map (tasks, survey).</summary>
    public static readonly Color HudEntry = new(0.45f, 0.55f, 0.3f);
    /// <summary>The face of a live event's entry button.</summary>
    public static readonly Color EventEntry = new(0.85f, 0.55f, 0.2f);
    /// <summary>The header of the starter and ice-break offers.</summary>
    public static readonly Color OfferBlue = new(0.36f, 0.56f, 0.80f);
    /// <summary>The header of the custom gift and the ice-break promotion.</summary>
    public static readonly Color OfferPurple = new(0.55f, 0.40f, 0.75f);

    /// <summary>Nothing drawn: a clear tap area or a clear render target.</summary>
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    /// <summary>All but clear: a full-window tap catcher that is still drawn.</summary>
    public static readonly Color TapCatcher = new(0f, 0f, 0f, 0.01f);

    /// <summary>The faces of single entry buttons beside the board and on the map.</summary>
    public static class Entries
    {
        public static readonly Color Debug = new(0.3f, 0.3f, 0.34f);
        public static readonly Color Unblock = new(0.4f, 0.6f, 0.75f);
        public static readonly Color IceBreak = new(0.3f, 0.55f, 0.8f);
        /// <summary>The board's order button (the merge board and the season board).</summary>
        public static readonly Color Order = new(0.75f, 0.5f, 0.2f);
        public static readonly Color Pinata = new(0.9f, 0.45f, 0.55f);
        public static readonly Color Deco = new(0.55f, 0.42f, 0.72f);
        public static readonly Color FindGame = new(0.3f, 0.27f, 0.52f);
        /// <summary>The dot on the find game's entry once its pack is ready.</summary>
        public static readonly Color FindGameReady = new(0.3f, 0.85f, 0.4f);
        /// <summary>The menu column's fold switch.</summary>
        public static readonly Color MenuSwitch = new(0.3f, 0.32f, 0.38f, 0.9f);
        /// <summary>The outline of an offer entry's count-down.</summary>
        public static readonly Color OfferShadow = new(0f, 0f, 0f, 0.6f);
        /// <summary>The plate under an offer entry's count-down.</summary>
        public static readonly Color OfferPlate = new(0f, 0f, 0f, 0.35f);
        public static readonly Color MenuBoard = new(0.85f, 0.45f, 0.3f);
        public static readonly Color DailyOrder = new(0.55f, 0.35f, 0.6f);
        public static readonly Color Countdown = new(1f, 0.92f, 0.6f);
        public static readonly Color OfferBack = new(0.86f, 0.42f, 0.22f);
        public static readonly Color EventBack = new(0.30f, 0.55f, 0.70f);
    }

    /// <summary>Backs, headers and marks that belong to one window each.</summary>
    public static class Windows
    {
        /// <summary>The count-down box's confirm button, ready and still counting.</summary>
        public static readonly Color CountdownEnabled = new(0f, 124f / 255f, 81f / 255f, 1f);
        public static readonly Color CountdownDisabled = new(134f / 255f, 134f / 255f, 134f / 255f, 1f);
        /// <summary>The deep-blue ground of the task pool's scrolling list.</summary>
        public static readonly Color TaskPoolList = new(0f, 12f / 255f, 113f / 255f, 132f / 255f);
        /// <summary>The race's end notice: its token faded for a player without a place in the group.</summary>
        public static readonly Color VersusUnranked = new(0.55f, 0.52f, 0.5f, 0.8f);
        /// <summary>A bound-account badge of the settings window.</summary>
        public static readonly Color SettingBadge = Rgb(0x8A6BB0);
        /// <summary>The piggy bank's title band, its bar's fill, and the buy text's shadow (open, not yet open).</summary>
        public static readonly Color PiggyBank = Rgb(0xE0708A);
        public static readonly Color PiggyFill = Rgb(0x4FB8E8);
        public static readonly Color PiggyBuyShadow = Rgb(0x007C51);
        public static readonly Color PiggyBuyShadowOff = Rgb(0x666666);
        /// <summary>The one-plus-one's taken pack, its lock, and the glow of a pack just unlocked.</summary>
        public static readonly Color OfferTakenMask = new(0.2f, 0.2f, 0.2f, 0.45f);
        public static readonly Color OfferLock = new(0.25f, 0.22f, 0.3f, 0.85f);
        public static readonly Color OfferUnlockGlow = new(1f, 0.9f, 0.4f, 0.35f);
        /// <summary>The endless pack's free and paid slots and the dots of its path.</summary>
        public static readonly Color EndlessFree = Rgb(0xD8EFC8);
        public static readonly Color EndlessPay = Rgb(0xCFDDF5);
        public static readonly Color EndlessPath = Rgb(0xC9A878);
        /// <summary>The gem special's high pack: its two light groups, taking turns.</summary>
        public static readonly Color GemSpecialLight = Rgb(0xFFE066);
        public static readonly Color GemSpecialLightDim = Rgb(0xF5B83D);
        /// <summary>The reward peek's bubble.</summary>
        public static readonly Color RewardPeek = Rgb(0x3F3550);
        public static readonly Color EnergyShopVip = new(0.93f, 0.90f, 1f);
        public static readonly Color EnergyBuffOffer = new(0.86f, 0.5f, 0.16f);
        public static readonly Color CustomGiftCard = new(1f, 0.95f, 0.86f);
        public static readonly Color TaskItemButton = new(1f, 0.95f, 0.82f);
        public static readonly Color AreaLockedItem = new(0.86f, 0.82f, 0.74f);
        /// <summary>The glow over an area card that can be unlocked.</summary>
        public static readonly Color AreaUnlockGlow = new(1f, 0.92f, 0.5f, 0.55f);
        public static readonly Color TimedEventTheme = new(0.7f, 0.6f, 0.85f);
        /// <summary>The grey mask over the timed-event list while it waits.</summary>
        public static readonly Color TimedEventMask = new(0.4f, 0.4f, 0.4f, 0.6f);
        /// <summary>The timed event's board: the screen behind it and the band over it.</summary>
        public static readonly Color TimedEventBack = new(0.80f, 0.90f, 0.86f);
        public static readonly Color TimedEventBand = new(0.16f, 0.42f, 0.40f, 0.92f);
        /// <summary>The season badge on the task entry.</summary>
        public static readonly Color EventBadge = new(0.32f, 0.22f, 0.52f, 0.92f);
        public static readonly Color EventTaskCard = new(0.88f, 0.84f, 0.95f);
        public static readonly Color EventEntryCard = new(0.84f, 0.92f, 0.88f);
        public static readonly Color TaskEventCell = new(1f, 0.98f, 0.94f);
        /// <summary>The light mask of the task focus, which leaves the board visible.</summary>
        public static readonly Color TaskFocusMask = new(0f, 0f, 0f, 0.2f);
        public static readonly Color DailyBonus = new(0.98f, 0.92f, 0.75f);
        public static readonly Color DailyBonusInfo = new(0.85f, 0.6f, 0.3f);
        public static readonly Color RoleProfileBack = new(0.80f, 0.88f, 0.95f);
        /// <summary>The welfare centre's greyed "free" text.</summary>
        public static readonly Color WelfareFreeText = new(0.75f, 0.75f, 0.75f);
        /// <summary>The welfare centre's row backgrounds: the raised left half, the pressed-in right half and their rims.</summary>
        public static readonly Color WelfareRowLeft = new(0.45f, 0.66f, 0.72f);
        public static readonly Color WelfareRowLeftRim = new(0.27f, 0.45f, 0.52f);
        public static readonly Color WelfareRowRight = new(0.87f, 0.91f, 0.88f);
        public static readonly Color WelfareRowRightRim = new(0.58f, 0.68f, 0.64f);
        /// <summary>The merge chain's current item.</summary>
        public static readonly Color ChainCurrent = new(1f, 0.85f, 0.45f);
        public static readonly Color TimeLimitedHeader = new(0.86f, 0.45f, 0.20f);
        public static readonly Color FirstPurchaseHeader = new(0.86f, 0.55f, 0.20f);
        public static readonly Color TimeLimitedCard = new(1f, 0.95f, 0.84f);
        public static readonly Color SpecialCard = new(0.93f, 0.95f, 1f);
        public static readonly Color ExclusiveCard = new(1f, 0.92f, 0.92f);
        public static readonly Color ShopIapCard = new(0.86f, 0.90f, 0.95f);
        /// <summary>The struck-out original price in the shop.</summary>
        public static readonly Color ShopOriginalPrice = new(0.45f, 0.40f, 0.36f);
        public static readonly Color RankingPlate = new(0.36f, 0.4f, 0.56f);
        /// <summary>The event shop's currency plates.</summary>
        public static readonly Color EventShopPlate = new(0.18f, 0.2f, 0.28f, 0.9f);
        public static readonly Color PopupEventBack = new(1f, 0.95f, 0.85f);
        public static readonly Color VipCard = new(0.95f, 0.88f, 0.72f);
        public static readonly Color VipCardTitle = new(0.55f, 0.3f, 0.7f);
        /// <summary>The player id printed small in the guide's corner.</summary>
        public static readonly Color GuideUid = new(1f, 1f, 1f, 0.6f);
        /// <summary>
        /// The shade over a story portrait whose role listens (the picture tinted by it, over it): a cool grey that
        /// dims every colour by about a seventh, so the listener steps back and a light skin still reads as light.
        /// </summary>
        public static readonly Color PlotListener = new(0.7f, 0.7f, 0.76f, 0.45f);
        /// <summary>The story's name plates: a man, a woman, and the narrator.</summary>
        public static readonly Color PlotNameMale = new(0.32f, 0.48f, 0.72f);
        public static readonly Color PlotNameFemale = new(0.78f, 0.38f, 0.5f);
        public static readonly Color PlotNameNarrator = new(0.45f, 0.36f, 0.28f);
        /// <summary>The ring behind a player's avatar, and the greyed veil over a locked decoration.</summary>
        public static readonly Color AvatarBack = new(0.93f, 0.86f, 0.72f);
        public static readonly Color AvatarLocked = new(0.35f, 0.33f, 0.3f, 0.6f);
        /// <summary>The chosen decoration's marker in the avatar chooser.</summary>
        public static readonly Color AvatarSelect = new(1f, 0.75f, 0.2f, 0.55f);
        public static readonly Color SocialOnline = new(0.3f, 0.7f, 0.35f);
        public static readonly Color SocialOffline = new(0.6f, 0.58f, 0.55f);
        /// <summary>A grand-prize slot of the invitation page, empty and filled.</summary>
        public static readonly Color InviteSlot = new(0.85f, 0.78f, 0.62f);
        public static readonly Color ItemPreview = new(0.9f, 0.84f, 0.7f);
        public static readonly Color ItemFrozen = new(0.75f, 0.9f, 1f, 0.45f);
        public static readonly Color DecoCell = new(0.86f, 0.8f, 0.68f);
        public static readonly Color DecoCellSelected = new(1f, 0.75f, 0.25f, 0.45f);
        /// <summary>A mail that has been read.</summary>
        public static readonly Color MailRead = new(0.90f, 0.86f, 0.76f);
        /// <summary>The pinata's reward row that was picked.</summary>
        public static readonly Color PinataPicked = new(1f, 0.93f, 0.7f);
        /// <summary>The season event: its bands and titles, the board's backdrop, its token, and its reward track.</summary>
        public static readonly Color SeasonBand = new(0.32f, 0.22f, 0.52f, 0.92f);
        public static readonly Color SeasonBack = new(0.86f, 0.80f, 0.95f, 1f);
        public static readonly Color SeasonToken = new(0.96f, 0.74f, 0.20f, 1f);
        /// <summary>The versus race: its bands, the board's backdrop and the points panel over the item strip.</summary>
        public static readonly Color VersusBand = new(0.62f, 0.22f, 0.18f, 0.94f);
        public static readonly Color VersusBack = new(0.96f, 0.85f, 0.80f, 1f);
        public static readonly Color VersusPanel = new(0.99f, 0.9f, 0.8f, 1f);
        /// <summary>The season's exchange shop: a decoration's cell, its bought and locked veils, the lock tip, and the preview's backdrop.</summary>
        public static readonly Color ExchangeCell = new(0.99f, 0.95f, 0.86f, 1f);
        public static readonly Color ExchangeGroup = new(0.93f, 0.84f, 0.70f, 1f);
        public static readonly Color ExchangeSold = new(0.30f, 0.55f, 0.32f, 0.85f);
        public static readonly Color ExchangeLocked = new(0.25f, 0.22f, 0.28f, 0.72f);
        public static readonly Color ExchangeTip = new(0.18f, 0.14f, 0.22f, 0.94f);
        /// <summary>A revival set's reward strip, and the gem price's button.</summary>
        public static readonly Color ExchangeSetReward = new(0.98f, 0.90f, 0.74f, 1f);
        public static readonly Color ExchangeGemBuy = new(0.24f, 0.46f, 0.78f, 1f);
        public static readonly Color DecoPreviewBack = new(0.86f, 0.93f, 0.98f, 1f);
        public static readonly Color EventTrackBack = new(0.20f, 0.14f, 0.32f, 1f);
        public static readonly Color EventTrackFill = new(0.98f, 0.62f, 0.24f, 1f);
        /// <summary>The battle pass: its bands, a level's cell (ready to claim), the glow of a ready reward, the plus lock, and the level node.</summary>
        /// <summary>The card album: its header, group tiles, card faces and backs, and the pack.</summary>
        public static readonly Color AlbumBand = Rgb(0x2E6F8E);
        public static readonly Color AlbumGroup = Rgb(0xE3EEF2);
        public static readonly Color AlbumGroupDone = Rgb(0xCFE8C9);
        public static readonly Color CardFace = Rgb(0xFFFDF6);
        public static readonly Color CardFaceGold = Rgb(0xFFF1C2);
        public static readonly Color CardBackWhite = Rgb(0x8FA3B3);
        public static readonly Color CardBackGold = Rgb(0xC9A23A);
        public static readonly Color CardPack = Rgb(0x7A4FA0);
        /// <summary>The joker's wild-card face, a card a joker may not take, and the stars of a small card.</summary>
        public static readonly Color CardJoker = Rgb(0x8E4FB8);
        public static readonly Color CardChipLocked = Rgb(0xB8B4AE);
        public static readonly Color CardStar = Rgb(0xC98A12);
        /// <summary>The outline of a card's name while the card is not owned (or its group has no row).</summary>
        public static readonly Color CardNameLocked = Rgb(0x7F493D);
        public static readonly Color PassBand = new(0.55f, 0.27f, 0.62f, 1f);
        public static readonly Color PassCell = new(0.96f, 0.92f, 0.84f);
        public static readonly Color PassCellReady = new(1f, 0.90f, 0.62f);
        public static readonly Color PassGlow = new(1f, 0.85f, 0.3f, 0.55f);
        public static readonly Color PassLock = new(0.35f, 0.30f, 0.40f, 0.9f);
        /// <summary>The shade behind the pass's levels not yet reached.</summary>
        public static readonly Color PassAhead = new(0.35f, 0.30f, 0.40f, 0.14f);
        public static readonly Color PassNodeAhead = new(0.62f, 0.58f, 0.66f);
        public static readonly Color PassNodeReached = new(0.98f, 0.62f, 0.24f);
        /// <summary>A level reached in a bar after the first (the pass running round again).</summary>
        public static readonly Color PassNodeLoop = new(0.86f, 0.36f, 0.52f);
        /// <summary>The claim button of a reward claimed already that may be opened again.</summary>
        public static readonly Color PassReclaim = new(0.36f, 0.46f, 0.62f);
        /// <summary>A ranking row, and the player's own.</summary>
        public static readonly Color RankingRow = new(0.95f, 0.91f, 0.99f);
        public static readonly Color RankingOwnRow = new(0.98f, 0.84f, 0.55f);
        public static readonly Color TaskOff = new(0.62f, 0.62f, 0.62f);
    }

    /// <summary>The shapes of figures drawn in code: the pinata, the lucky box, the chest and a role.</summary>
    /// <summary>The block puzzle: its backdrop, blocks by arrow axis, arrows, outlines and the guide hint.</summary>
    public static class Puzzle
    {
        public static readonly Color Back = Rgb(0x2E3B55);
        public static readonly Color BlockX = Rgb(0xF2A65A);
        public static readonly Color BlockY = Rgb(0x7FC8A9);
        public static readonly Color BlockZ = Rgb(0x8DA9E8);
        public static readonly Color Arrow = Rgb(0x2B2233);
        public static readonly Color Outline = new(0.1f, 0.08f, 0.12f, 0.9f);
        public static readonly Color Highlight = Rgb(0xFFF1B8);
        public static readonly Color Hint = new(1f, 0.95f, 0.5f, 0.85f);
        /// <summary>The authoring mode's layer tiles and its selection.</summary>
        public static readonly Color LayerTile = new(1f, 1f, 1f, 0.28f);
        public static readonly Color Selection = new(1f, 0.95f, 0.4f, 0.45f);
        /// <summary>The authoring mode's box round the grid.</summary>
        public static readonly Color Bounds = new(0.85f, 0.92f, 1f, 0.8f);
    }

    public static class Figures
    {
        public static readonly Color RoleBody = new(0.55f, 0.75f, 0.9f);
        public static readonly Color RoleHead = new(0.98f, 0.85f, 0.7f);
    }

    /// <summary>The currency pictures drawn in code when their art is missing.</summary>
    public static class Currency
    {
        public static readonly Color CoinRim = new(0.62f, 0.42f, 0.08f);
        public static readonly Color CoinRing = new(0.85f, 0.6f, 0.12f);
        public static readonly Color CoinShine = new(1f, 0.95f, 0.7f);
        public static readonly Color GemEdge = new(0.35f, 0.12f, 0.5f);
        public static readonly Color GemTop = new(0.85f, 0.55f, 1f);
        public static readonly Color GemLeft = new(0.62f, 0.3f, 0.85f);
        public static readonly Color GemRight = new(0.5f, 0.22f, 0.75f);
        public static readonly Color EnergyFill = new(0.35f, 0.85f, 0.3f);
        public static readonly Color EnergyEdge = new(0.1f, 0.45f, 0.12f);
        public static readonly Color Ring = new(0.95f, 0.75f, 0.2f);
        public static readonly Color StarEdge = new(0.1f, 0.3f, 0.6f);
        public static readonly Color StarFill = new(0.35f, 0.65f, 1f);
    }

    /// <summary>The board's frame, its item marks and glows.</summary>
    public static class Board
    {
        public static readonly Color FrameBack = new(0.55f, 0.42f, 0.32f, 1f);
        public static readonly Color Pattern = new(0.86f, 0.76f, 0.6f, 1f);
        /// <summary>The activity score that flies off an item.</summary>
        public static readonly Color Score = new(1f, 0.86f, 0.25f, 1f);
        public static readonly Color MarkEnergy = new(1f, 0.85f, 0.2f, 1f);
        public static readonly Color MarkTapTip = new(0.35f, 0.7f, 1f, 1f);
        public static readonly Color MarkTesla = new(0.7f, 0.45f, 1f, 1f);
        public static readonly Color MarkOther = new(0.4f, 0.85f, 0.45f, 1f);
        public static readonly Color GlowHighlight = new(1f, 1f, 0.6f, 0.8f);
        public static readonly Color GlowOpenBox = new(1f, 0.8f, 0.3f, 0.8f);
        public static readonly Color GlowCollectTip = new(0.6f, 0.9f, 1f, 0.8f);
        public static readonly Color GlowOther = new(1f, 1f, 1f, 0.5f);
        /// <summary>The frame round the selected item at its chain's top.</summary>
        public static readonly Color SelectedMax = new(1f, 0.78f, 0.2f, 1f);
        public static readonly Color Indicator = new(1f, 0.9f, 0.3f, 1f);
        public static readonly Color Tip = new(0.4f, 0.8f, 1f, 0.9f);
        public static readonly Color InventoryIndicator = new(0.5f, 0.7f, 1f, 1f);
        public static readonly Color SelectorCircle = new(1f, 0.93f, 0.45f, 0.55f);
        public static readonly Color SelectorInner = new(1f, 0.98f, 0.8f, 0.35f);
        /// <summary>The ring a tap flashes on a free generator that ends after its outputs.</summary>
        public static readonly Color ComboFlash = new(1f, 0.95f, 0.55f, 0.9f);
        /// <summary>The running combo count ("x3") over such a generator.</summary>
        public static readonly Color ComboCount = new(1f, 0.55f, 0.2f, 1f);
        public static readonly Color ComboOutline = new(0.35f, 0.14f, 0.05f, 0.95f);
        public static readonly Color LockLabel = new(0.3f, 0.33f, 0.42f, 1f);
        public static readonly Color WallpaperDefault = new(0.47f, 0.66f, 0.5f);
        public static readonly Color BagEffect = new(1f, 0.9f, 0.3f, 0.6f);
        /// <summary>The grey over a frozen item's picture, on the board, in its chain and in its info panel.</summary>
        public static readonly Color IconFrozen = new(200f / 255f, 200f / 255f, 200f / 255f, 1f);
        /// <summary>The info panel's item requirement: still wanted, and met.</summary>
        public static readonly Color RequireBack = new(236f / 255f, 198f / 255f, 130f / 255f, 1f);
        public static readonly Color RequireBackMet = new(178f / 255f, 229f / 255f, 40f / 255f, 1f);
    }

    /// <summary>The demo windows.</summary>
    public static class Demo
    {
        public static readonly Color Content = new(0.93f, 0.89f, 0.80f);
        public static readonly Color RowAlternate = new(0.88f, 0.84f, 0.74f);
        public static readonly Color Face = new(0.98f, 0.80f, 0.25f);
        public static readonly Color Trail = new(0.98f, 0.80f, 0.25f, 0.8f);
        public static readonly Color Reward = new(0.98f, 0.95f, 0.86f);
        public static readonly IReadOnlyList<Color> Rows = [new(0.93f, 0.62f, 0.36f), new(0.55f, 0.75f, 0.45f), new(0.45f, 0.62f, 0.85f), new(0.85f, 0.52f, 0.65f)];
        public static readonly Color Sky = new(0.55f, 0.75f, 0.92f);
        public static readonly Color Grass = new(0.45f, 0.70f, 0.38f);
        public static readonly Color Sun = new(0.98f, 0.82f, 0.30f);
    }

    /// <summary>Developer marks that no shipped window shows.</summary>
    public static class Debug
    {
        /// <summary>The text over the input blocker while it is held.</summary>
        public static readonly Color BlockInfo = new(0f, 0f, 1f, 1f);
        public static readonly Color Label = new(0f, 0f, 0.5f, 1f);
        public static readonly Color White = new(1f, 1f, 1f, 1f);
        /// <summary>The card draw tool's marks: a gold card's stars, a grey one's (and a counter not reached).</summary>
        public static readonly Color CardGold = Rgb(0xFFB31F);
        public static readonly Color CardGrey = Rgb(0xA6A6A6);
        /// <summary>A card group the album has whole, and one it has not.</summary>
        public static readonly Color GroupComplete = Rgb(0x5CC1EA);
        public static readonly Color GroupOpen = Rgb(0x797474);
        /// <summary>A card owned; a pass counter the next draw reaches.</summary>
        public static readonly Color CardOwned = Rgb(0x4E96E0);
        public static readonly Color CardPassed = Rgb(0x73C155);
        /// <summary>The image fallback's tints by category id modulo 9.</summary>
        public static readonly IReadOnlyList<Color> CategoryTints =
        [
            new(0f, 0f, 0f, 1f), new(0f, 0f, 1f, 1f), new(0f, 1f, 1f, 1f), new(0.5f, 0.5f, 0.5f, 1f), new(0f, 1f, 0f, 1f),
            new(1f, 0f, 1f, 1f), new(1f, 0f, 0f, 1f), White, new(1f, 0.92156863f, 0.015686275f, 1f),
        ];
    }

    /// <summary>The bingo card and the reward ladders of the track events.</summary>
    public static class EventCards
    {
        public static readonly Color BingoBand = Rgb(0x3C6E9E);
        public static readonly Color BingoCell = Rgb(0xFFF8EA);
        /// <summary>A cell whose items are on the board: tap to hand it in.</summary>
        public static readonly Color BingoReady = Rgb(0xB9E3A6);
        public static readonly Color BingoDone = Rgb(0x8FB7DA);
        /// <summary>The wave over the cells of a line just completed.</summary>
        public static readonly Color BingoWave = Rgb(0xFFD45C);
        public static readonly Color LadderBand = Rgb(0xB3643A);
        public static readonly Color GenericBand = Rgb(0x5E7D3A);
        public static readonly Color LadderReached = Rgb(0xF7E3B0);
        /// <summary>The light wash over a reward-list row drawn as reached.</summary>
        public static readonly Color RowReachedMask = new(1f, 0.98f, 0.88f, 0.25f);
        /// <summary>The annual report's night sky, its dusk picture, the projection's beam and glow.</summary>
        public static readonly Color ReportNight = Rgb(0x1E2450);
        public static readonly Color ReportDusk = new(0.36f, 0.25f, 0.52f, 0.85f);
        public static readonly Color ReportBeam = new(1f, 0.93f, 0.70f, 0.18f);
        public static readonly Color ReportGlow = new(1f, 0.85f, 0.45f, 0.35f);
        public static readonly Color ReportBand = Rgb(0x4B3B8F);
        /// <summary>The report's flash (white) and its golden values, the keyword's colour and the tap hint.</summary>
        public static readonly Color ReportFlash = new(1f, 1f, 1f, 1f);
        public static readonly Color ReportKeyword = Rgb(0xFFC94A);
        public static readonly Color ReportHint = new(1f, 1f, 1f, 0.75f);
        /// <summary>The five fireworks' colours.</summary>
        public static readonly Color[] ReportFireworks = [Rgb(0xFF6B6B), Rgb(0xFFD93D), Rgb(0x6BCB77), Rgb(0x4D96FF), Rgb(0xC77DFF)];
    }

    /// <summary>An opaque colour from 0xRRGGBB.</summary>
    public static Color Rgb(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}

/// <summary>
/// The hall's own look, shared by its loading screen and the windows drawn on its panels: the night-blue ground, the
/// warm title, the progress bar, the light label, the dimming, the paper panel with its text and the green button.
/// </summary>
internal static class HallColors
{
    public static readonly Color Background = Color.FromBytes(38, 50, 72);
    public static readonly Color Title = Color.FromBytes(255, 236, 179);
    public static readonly Color BarBack = Color.FromBytes(20, 26, 38);
    public static readonly Color BarFill = Color.FromBytes(255, 193, 7);
    public static readonly Color Label = Color.FromBytes(236, 239, 244);
    public static readonly Color Dim = Color.FromBytes(0, 0, 0, 160);
    public static readonly Color Panel = Color.FromBytes(250, 246, 238);
    public static readonly Color PanelText = Color.FromBytes(40, 40, 40);
    public static readonly Color Button = Color.FromBytes(76, 175, 80);
    /// <summary>The faint card behind the loading screen's tip.</summary>
    public static readonly Color TipBack = Color.FromBytes(255, 255, 255, 36);
}

/// <summary>How a window piece is shaped.</summary>
public enum UIPieceShape
{
    /// <summary>A raised rounded box: gradient, a gloss on the upper half, a rim and a drop shadow.</summary>
    Raised,
    /// <summary>A flat rounded box with a thick rim and a soft shadow, for window panels.</summary>
    Panel,
    /// <summary>A rounded box with square lower corners, for tabs sitting on a panel.</summary>
    Tab,
    /// <summary>A round-ended box pressed in, for counters and bar backs.</summary>
    Inset,
    /// <summary>A disc with a white rim, for count badges.</summary>
    Disc,
    /// <summary>A glowing rounded ring over a faint fill, for the mark around a chosen cell.</summary>
    Frame,
    /// <summary>A puffy block cut in equal thirds whose edges repeat seamlessly, for tiled areas of any size.</summary>
    Cloud,
}

/// <summary>
/// One window piece, a nine-slice picture: <see cref="Border"/> pixels on each side stay at their size.
/// A tinted piece is drawn in light greys and takes its colour from the image's tint, so one picture serves
/// every button colour; an untinted one is drawn in its palette colours and shown with a white tint.
/// </summary>
public sealed record UIPiece(string Name, UIPieceShape Shape, int Width, int Height, int Border, int Radius, Color Fill, Color Rim, bool Tinted)
{
    /// <summary>The picture's asset name in <see cref="UIPieces.kGroup"/>.</summary>
    public string Asset => Name + ".png";
}

/// <summary>Every window piece the game draws with, in the group "ui_pieces".</summary>
public static class UIPieces
{
    public const string kGroup = "ui_pieces";

    static readonly Color sLight = new(1f, 1f, 1f);
    static readonly Color sRimGrey = new(0.55f, 0.55f, 0.55f);

    public static readonly UIPiece Button = new("button", UIPieceShape.Raised, 112, 112, 44, 30, sLight, sRimGrey, Tinted: true);
    public static readonly UIPiece Header = new("header", UIPieceShape.Raised, 112, 112, 44, 30, sLight, sRimGrey, Tinted: true);
    public static readonly UIPiece Panel = new("panel", UIPieceShape.Panel, 128, 128, 52, 34, UIPalette.Paper, UIPalette.Rim, Tinted: false);
    public static readonly UIPiece Tab = new("tab", UIPieceShape.Tab, 112, 96, 40, 26, sLight, sRimGrey, Tinted: true);
    public static readonly UIPiece Capsule = new("capsule", UIPieceShape.Inset, 96, 72, 34, 36, UIPalette.Capsule, new Color(1f, 1f, 1f, 0.22f), Tinted: false);
    public static readonly UIPiece BarBack = new("bar_back", UIPieceShape.Inset, 64, 40, 18, 20, UIPalette.BarBack, new Color(0f, 0f, 0f, 0.5f), Tinted: false);
    public static readonly UIPiece BarFill = new("bar_fill", UIPieceShape.Raised, 64, 40, 18, 18, sLight, sRimGrey, Tinted: true);
    public static readonly UIPiece Badge = new("badge", UIPieceShape.Disc, 64, 64, 30, 30, UIPalette.Alert, sLight, Tinted: false);
    /// <summary>A small raised tag over an entry's corner (a level, a discount), tinted by its node.</summary>
    public static readonly UIPiece Tag = new("tag", UIPieceShape.Raised, 48, 36, 14, 10, sLight, sRimGrey, Tinted: true);

    /// <summary>The ring around the board's selected item.</summary>
    public static readonly UIPiece SelectFrame = new("select_frame", UIPieceShape.Frame, 96, 96, 30, 20, UIPalette.Gold, UIPalette.Accent, Tinted: false);

    /// <summary>The cover of a locked board area, tiled per cell by its thirds.</summary>
    public static readonly UIPiece CloudBlock = new("cloud_block", UIPieceShape.Cloud, 96, 96, 32, 14, new Color(0.94f, 0.95f, 0.98f, 0.97f), new Color(0.60f, 0.66f, 0.78f), Tinted: false);

    /// <summary>The card album's backs: under an album's or a set's rewards, and behind a set's page of cards.</summary>
    public static readonly UIPiece AlbumRewardBack = new("album_reward_back", UIPieceShape.Inset, 96, 64, 28, 26, UIPalette.Windows.CardFaceGold, UIPalette.Windows.CardStar, Tinted: false);
    public static readonly UIPiece AlbumSetBack = new("album_set_back", UIPieceShape.Panel, 128, 128, 52, 30, UIPalette.Windows.AlbumGroup, UIPalette.Windows.AlbumBand, Tinted: false);
    /// <summary>The back of the card album's start and end notices (the album row names it).</summary>
    public static readonly UIPiece AlbumNoticeBack = new("album_notice_back", UIPieceShape.Panel, 128, 128, 52, 30, UIPalette.Paper, UIPalette.Windows.AlbumBand, Tinted: false);

    /// <summary>The welfare centre's row backgrounds: the half with the benefit's picture and the half with its button.</summary>
    public static readonly UIPiece WelfareRowLeft = new("welfare_row_left", UIPieceShape.Panel, 128, 128, 48, 26, UIPalette.Windows.WelfareRowLeft, UIPalette.Windows.WelfareRowLeftRim, Tinted: false);
    public static readonly UIPiece WelfareRowRight = new("welfare_row_right", UIPieceShape.Inset, 96, 96, 34, 24, UIPalette.Windows.WelfareRowRight, UIPalette.Windows.WelfareRowRightRim, Tinted: false);

    public static readonly IReadOnlyList<UIPiece> All = [Button, Header, Panel, Tab, Capsule, BarBack, BarFill, Badge, Tag, SelectFrame, CloudBlock, AlbumRewardBack, AlbumSetBack, AlbumNoticeBack, WelfareRowLeft, WelfareRowRight];

    /// <summary>The piece a picture reference ("ui_pieces:name.png") names, or null for any other picture.</summary>
    public static UIPiece? Named(string? assetRef)
    {
        if (assetRef is not { Length: > 0 } || !assetRef.StartsWith(kGroup + ":", StringComparison.Ordinal)) return null;
        string asset = assetRef[(kGroup.Length + 1)..];
        foreach (var p in All)
            if (p.Asset == asset) return p;
        return null;
    }
}
