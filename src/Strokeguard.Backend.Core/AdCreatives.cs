namespace Strokeguard.Backend;

/// <summary>The ads the simulated network has on its books: house ads for the game's own characters and a few made-up products.</summary>
internal static class AdCreatives
{
    internal sealed record Book(string Id, string Title, string Body, string Background, string Foreground, string Accent, string Picture);

    internal static readonly Book[] All =
    [
        new("house-ninja", "新角色：小忍者", "画一笔，护住他！现在就试试新角色。", "#2b3a67", "#ffffff", "#ffc857", "ManUI/3.png"),
        new("house-knight", "骑士登场", "闯过第 10 关即可解锁全新外观。", "#3d2c5e", "#ffffff", "#7ee0c3", "ManUI/5.png"),
        new("house-vip", "VIP 角色", "金光闪闪的守护者，等你来召唤。", "#5c3b12", "#fff3d6", "#ffd24a", "ManUI/9.png"),
        new("tea", "山泉青茶", "清爽一口，午后不困。", "#1f5e4a", "#f2fff8", "#b8f27c", ""),
        new("bike", "云朵单车", "城市通勤，轻轻一踩。", "#1d4f7a", "#ffffff", "#ff8a5c", ""),
        new("puzzle", "方块拼拼乐", "三分钟一局，越拼越上头。", "#6b2142", "#ffffff", "#ffd166", ""),
    ];
}
