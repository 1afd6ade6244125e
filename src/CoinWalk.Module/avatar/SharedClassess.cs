namespace CoinWalk.Module.Avatar;

/// <summary>The wardrobe's shared enumerations; member names are the texts the host sends, values the stored ones.</summary>
public static class SharedClassess
{
    public enum CategoryType { bottom = 0, top = 1, hat = 2, shoes = 3, accessories = 4, full_outfit = 5 }

    public enum ClothingType_IDs
    {
        Hair = 0, Hat = 1, SportShoes = 2, Shoes = 3, Shoes3 = 4, Shorts = 5, Jeans = 6, Tshirt = 7, Shirt = 8,
        WristWatch = 9, Axe = 10, Gun = 11, Rocket = 12, FullBody = 13, Jeans2 = 14, Rings = 15, Jacket = 16,
        HeadSet = 17, Belt = 18, Bracelet1 = 19, Bracelet2 = 20, Glasses = 21, Heels = 22, Necklace = 23, Skirt = 24,
    }
}
