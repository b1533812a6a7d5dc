/*
 * Says which screen edge a banner is anchored to.
 */
namespace Leapling.Ads;

public enum BannerPosition { Top, Bottom }
