/*
 * Event and content codes passed between managers, facade and game; explicit numbers keep values
 * stable if members are reordered.
 */
namespace Crawlsim;

public enum BannerEventType { OnBannerLoaded = 0, OnBannerShow = 1, OnBannerHide = 2 }

public enum InterEventType { OnInterLoaded = 0, OnInterPlay = 1, OnInterClose = 2 }

public enum VideoEventType { OnVideoLoaded = 0, OnVideoPlay = 1, OnVideoClose = 2 }

public enum ShareContentType { LocalImage = 0, ScreenShot = 1 }
