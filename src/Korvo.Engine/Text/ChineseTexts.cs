/*
 * Maps text keys to Chinese wording in a table that is built once and read-only afterwards, so
 * threads can read it without a lock. Entries with numbered placeholders are stored unfilled, and
 * the arguments have to be supplied in the order the numbers give.
 */
using System.Collections.Frozen;

namespace Korvo.Engine;

/// <summary>The player's texts in Chinese, the system's own words; the default language.</summary>
internal static class ChineseTexts
{
    /// <summary>
    /// In DownloadProgress, {0} and {1} are the file's number and the file count, {2} and {3} the
    /// overall progress and its total: 2, 5, 10 MB and 40 MB give "正在下载第2/5个文件，总进度10 MB/40 MB".
    /// Renumbering a placeholder changes which argument it shows. A key entered twice keeps the
    /// later text without an error, while indexing the table with a key that has no entry throws.
    /// </summary>
    public static readonly FrozenDictionary<PlayerTextKey, string> Table = new Dictionary<PlayerTextKey, string>
    {
        [PlayerTextKey.NoticeTitle] = "提示",
        [PlayerTextKey.UpdateFound] = "发现{0}个资源有更新，总计需要下载 {1}",
        [PlayerTextKey.DownloadButton] = "下载",
        [PlayerTextKey.BackButton] = "返回",
        [PlayerTextKey.ErrorTitle] = "错误",
        [PlayerTextKey.QuitButton] = "退出",
        [PlayerTextKey.ServerInfoFailed] = "无法获取服务器资源信息：{0}",
        [PlayerTextKey.DownloadFailed] = "下载失败：{0}",
        [PlayerTextKey.UpdateSize] = "需要更新, 大小: {0}",
        [PlayerTextKey.DownloadProgress] = "正在下载第{0}/{1}个文件，总进度{2}/{3}",
        [PlayerTextKey.FileFailed] = "下载{0}失败：{1}",
        [PlayerTextKey.DownloadDone] = "下载完成",
        [PlayerTextKey.ResourceVersion] = "资源版本号: {0}",
        [PlayerTextKey.FirstVersion] = "初始版本",
        [PlayerTextKey.StartButton] = "开始",
        [PlayerTextKey.OkButton] = "确定",
        [PlayerTextKey.CancelButton] = "取消",
        [PlayerTextKey.ServerUnreachable] = "服务器暂时无法提供资源，请检查网络后重试",
        [PlayerTextKey.ServerFilesUntrusted] = "服务器上的资源未通过校验，请稍后重试",
        [PlayerTextKey.StorageFull] = "设备存储空间不足，请清理空间后重试，已下载的内容会保留",
        [PlayerTextKey.StorageUnusable] = "无法读写设备存储，请检查存储空间后重试",
        [PlayerTextKey.BuildNotSetUp] = "此安装包缺少更新配置，请安装完整的游戏",
        [PlayerTextKey.SomethingUnexpected] = "发生了意外错误，请重试",
        [PlayerTextKey.LogIsAt] = "日志位于 {0}。",
        [PlayerTextKey.NoLogFile] = "没有打开日志文件。",
        [PlayerTextKey.SceneCannotOpen] = "无法打开场景 {0}。",
        [PlayerTextKey.EnvironmentUnusable] = "安装包的环境文件 {0} 无法使用，游戏无法启动。",
        [PlayerTextKey.LaunchCannotOpen] = "游戏启动失败。",
    }.ToFrozenDictionary();
}
