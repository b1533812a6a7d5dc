/*
 * Tells IAdvertisingService.ShowBanner where the banner goes; the default value is Top.
 */
namespace Leapling.Engine;

public enum BannerPosition { Top, Bottom }
