/*
 * Holds two fixed tables of names and runs no logic of its own beyond building them once, when the
 * class is first used. Members maps a class's full name to the names of its members, and Callbacks
 * pairs a module path with a constructor name. Both hold plain strings, so renaming a class or
 * member in C# neither updates an entry nor breaks the build. The two are separate lists:
 * EventBack is in both, under EventDispatcher, while CompleteHandler is in Callbacks but not in
 * the TimeCtrl entry of Members.
 */
namespace Client.Tests.Script;

/// <summary>The members the scripts rely on, by class full name, and the callback constructors they call.</summary>
public static class ScriptInterfaceTable
{
    /// <summary>
    /// Keys are matched ordinally, so case counts, and indexing a class that is not listed throws
    /// KeyNotFoundException. Case also counts among the members: PathUtil lists both
    /// "LogicCenter2Real" and "logicCenter2Real". An entry is a bare name covering methods, fields,
    /// constants and "New" alike, so it says nothing of parameters, overloads or whether a member
    /// is static. A class outside any namespace has a key without a dot, such as "ByteCmd". Keep
    /// one entry per class: these initializers assign through the indexer, so a repeated key would
    /// silently replace the earlier array instead of adding to it.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string[]> Members = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["EventDispatcher"] =
        [
            "AddEventListener", "RemoveEventListener", "DispatchEvent", "DispatchEventMainThread", "HasEventListener", "OnUpdate",
            "Dispose", "Dump", "EventBack",
        ],
        ["ByteCmd"] = ["New", "ReadBuffer", "WriteBuffer", "__tostring", "ByteCmdTimestamp", "data", "cmdVal", "paramVal", "timestampVal"],
        ["tq.util.TimerManager"] =
        [
            "timerlistinfo", "getCurrentTime", "CallNextFrame", "AddTimer", "AddTimer2", "DelTimer", "Reset", "Tick", "getTimeFmt",
            "getTimeFmtPlusDay", "UnixConvertDate",
        ],
        ["tq.util.TimerManager2"] =
        [
            "getCurrentTime", "timerlistinfo", "CallNextFrame", "CallNextFrame2", "AddTimer", "DelTimer", "Reset", "Tick", "getTimeFmt",
            "getTimeFm", "getTimeStr",
        ],
        ["tq.util.TimeCtrl"] =
        [
            "Tick", "GetSysTime", "GetZeralTime", "GetNowTime", "GetNowTimeMs", "SetServerTime", "GetFrameTime", "SetDeadLine",
            "SetDeadLineStr", "SetDeadLineMs", "SetDeadLineMsStr", "SetCountDown", "SetCountDownMs", "SetEverySecond",
            "SetEverySecondByTime", "SetEveryMs", "SetEveryMsByTime", "SetEveryMinute", "SetEveryMinuteByTime", "GetAddTime", "RemoveTime",
            "Clear", "DisposeClass", "Instance", "New",
        ],
        ["tq.util.TimeHelper"] = ["GetSystemTime", "New"],
        ["StringTools"] =
        [
            "New", "GetFirstMatch", "GetFirstMatchStruct", "GetAllMatchs", "GetAllMatchsStruct", "GetAllMatchs2", "GetLegitimateIP",
            "Format", "FormatTable", "AppendString", "Split", "Split2", "SplitStr", "Replace", "RemoveReturn", "GetExName", "RemoveExName",
            "String2Unicode", "String2Unicodes", "IsNumber", "ChangePathFormat", "UrlEncode", "Encrypt", "Decrypt", "isNeedUpdata",
            "CompareVer", "encryptKey", "Instance", "DefaultEncryptKey",
        ],
        ["tq.util.StringUtils"] =
        [
            "ConcatStr", "JoinString", "substitute", "drawTextColor", "StringToNguiColor", "As3HtmlToNguiHtml", "ConvertB_M_KType",
            "convertMoneyUnit", "Trim", "subString", "lastsubString", "GetHaveSpaceCode", "BitAndOperation", "BitOrOperation", "uint64Add",
            "uint64Minus", "uint64multiply", "uint64divide", "uint64divide2", "uint64Compare", "uint64ratio", "ColorFromStr", "textColor",
        ],
        ["tq.util.PathUtil"] =
        [
            "Real2Logic", "Real2LogicX", "Real2LogicZ", "Logic2RealLen", "Logic2Real", "LogicCenter2Real", "logicCenter2Real",
            "Logic2RealX", "Logic2RealZ", "pixel2Logic", "logicCenter2Pixel2", "logicCenter2Pixel", "pixel2RealX", "pixel2RealZ",
            "pixel2Real", "Real2Pixel", "Real2PixelX", "Real2PixelZ", "RealDist", "RealDist3", "GetHeight", "origin_x", "origin_z",
            "origin_width", "origin_height",
        ],
        ["tq.game.model.IntPoint"] = ["New", "x", "y"],
        ["tq.util.MathUtil"] =
        [
            "Cos", "Sin", "AxesTransfer", "AxesTransfer2", "Cross", "RandPos", "RandomInt", "RandomFloat", "MemoCount", "Rng", "MemoLimit",
        ],
        ["tq.util.UGUICSUtil"] =
        [
            "GetRoot", "ClearCommonRoot", "GetTerrainHeight", "GetByte", "SetParentTranform", "SetParentGameObject", "ParseColor32",
            "AddComponent", "AddComponentByZeralEngineUI", "AddComponentByZeralEngine", "AddComponentByCustom", "AddComponentByType",
            "GetComponent", "GetComponentInChildren", "CheckHasAnimatorState", "GetCharactersEle", "GetLinesEle", "GetCanvasScaler",
            "SetCanvasWidthHeightMatch", "WorldPossToUguiPosByCam", "WorldPossToUguiPos", "ScreenPointToLocalPoint", "GetFingerPos",
            "isPlayingOrWillChangePlaymode", "EngineUiLibrary", "EngineLibrary",
        ],
        ["tq.util.LayerUtil"] =
        [
            "SetLayer", "GetNormalMapLayer", "GetNpcCamLayer", "GetSceneRoleLayer", "GetStoryLayerCullingMask", "Default", "Terrain",
            "Tile", "Npc", "Monster", "Player", "ShadowGround", "Trigger", "Story", "Pendant", "Model", "SceneGameObjectHide",
            "SceneEffect", "ModelNodeEffect", "PhotographUI", "ARPlane", "ARSelf", "LayerDefault", "LayerUI", "LayerTile", "LayerSelect",
            "LayerNpc", "LayerMonster", "LayerPlayer", "TerrainLayer", "SceneEffectLayer", "ScenePendantLayer", "SceneModelLayer",
            "ScenePlant", "LayerShadowGround", "LayerSelf", "LayerTrigger", "LayerStory", "LayerUIHide", "LayerGameObjectHide",
            "LayerSkillEffect", "LayerModelNodeEffect", "LayerPhotographUI", "LayerARPlane", "LayerARSelf",
        ],
        ["tq.util.SceneUtil"] = ["GetTerrainHeight", "AddToNoDestroy", "ClearNoDestroy", "ChangeLayers", "NoDestroy", "terrainMask"],
        ["tq.util.GameObjectUtil"] =
        [
            "AddToNoDestroy", "ChangeObjLayer", "ChangeLayers", "ChangeLayersExcept", "ChangeCanvasLayers", "DisposeGameObject",
            "GetOrAddComponent", "Instantiate", "SetLocalPos", "SetWorldPos", "GetObjectPath", "CanvasLayerKinds",
        ],
        ["tq.util.CommandUtil"] =
        [
            "checkUState", "setUState", "CheckStateEquals", "CheckStateByNum", "checkBit", "setBit", "clearBit", "getExp", "getLuaExp",
            "getStrExp", "getExpProportion",
        ],
        ["tq.AppConfig"] =
        [
            "noUpdate", "useLocalUrl", "useInsideData", "useOutsideResource", "useOutsideData", "useOutsideLua", "useOutsideUI",
            "encryptPath", "useInsideUI", "ShowFPS", "noDebug", "useSDK", "writeLogTxt", "testApp", "SDKInit", "testPTID", "noServiceState",
            "channelName", "channelId", "gameId", "subGameId", "productId", "secretKey", "appid", "appkey", "isAuditing", "intJHSDK",
            "localVer", "debugLua", "initBrightness", "isLowMemroy", "testDownRate", "updateByServer", "forceUpdate", "isMainGame",
            "isTraditionalTW",
        ],
        ["tq.util.ChannelConstant"] =
        [
            "biUID", "appPtid", "biPf", "pf", "snid", "sourcePlatform", "subChannel", "extraChannel", "productName", "pfChannel", "pfptid",
            "versionCheckBG",
        ],
        ["tq.game.GameConfig"] =
        [
            "GetCurCDNNum", "SetServerCdnNum", "SetServerCdnNumByStr", "ReFreshCdnUrl", "InitCdnRoot", "ChangeCdnRoot", "SetCdn2List",
            "testResBaseUrl", "testDataBaseUrl", "resBaseUrl", "dataBaseUrl", "hasWantToZone", "srvListUrl", "upbyteUrl", "downbyteUrl",
            "dbBaseUrl", "baseUrl", "mineUrl", "selectzoneUrl", "getzonesUrl", "noticUrl", "testCdnUrl", "testPhpUrl", "phpUrl", "commUrl",
            "serverUrl", "baseUrlArr", "testResCdnUrl", "testDataCdnUrl", "testAppCdnUrl", "cdnUrl", "cdn2List", "cdnNum", "serverCdnNum",
            "resVersion", "LuaEncode", "appVer", "resVer", "uiVer", "assetBase", "modelBase", "mapBase",
        ],
        ["tq.ui.view.InitConfig"] =
        [
            "New", "GetVersonTranslate", "LoadLocalVer", "ResetAllConfig", "Instance", "noUpdate", "useLocalUrl", "useLocalIP",
            "useInsideData", "useOutsideResource", "useOutsideData", "useOutsideLua", "useOutsideUI", "useInsideUI", "ShowLogOnUI",
            "ShowFPS", "noDebug", "useSdk", "writeLogTxt", "isMainGame", "showDie", "UseLocalLua", "timeScale", "testPtId",
            "noServiceState", "encryptKey", "verStr", "updateByServer", "isTraditionalTW", "_showDie", "resBaseUrl", "dataBaseUrl",
            "LanguageType", "versonTranslateDict", "CONFIG_FILE", "VER_FILE",
        ],
        ["Tools.FileManager"] =
        [
            "Confine", "CheckDirection", "CheckFileSavePath", "IsDirectoryExists", "IsFileExists", "SaveFile", "SaveFileByCode", "SaveLine",
            "SaveAllLines", "SaveBytes", "ReadFileText", "ReadAllLines", "ReadFileBytes", "GetFileSize", "DelFile", "DelFolder", "DelDir",
            "CopyFile", "MoveFile", "CopyFolder", "MoveFolder", "GetAllFiles", "GetAllFilesExcept", "GetAllFilesIncludeList",
            "GetAllFilesExceptList", "GetSubFiles", "GetSubFilesExcept", "GetSubFilesIncude", "GetSubFolders", "PlatformEncoding",
            "SAVE_PATH",
        ],
        ["Tools.MemoryMgr"] = ["Recover", "UnloadUnusedAsset", "GC"],
        ["Tools.FilePathHelper"] = ["GetFileName", "GetExName", "GetPackName", "GetTableName", "RemoveExName", "GetProjectPath"],
        ["tq.util.CommonUtil"] =
        [
            "Md5Sum", "Md5File", "SetKey", "Decrypt", "Encrypt", "GetLocalEncryptPath", "ClearData", "GetAppVersionName", "ApplicationQuit",
            "Verify", "SetActiveSelf", "countArray", "GetPermission", "ShowMemInfo", "GetObjSize", "CheckApishareLinkFacebook",
            "CheckHasKakaoShare", "simpleRelation", "CompareEquip", "LoadImage", "HexToColor", "properlyToOccupation", "getIdByOccupy",
            "getObjectValue", "setObjectValue", "ConnectGatewayTime", "SocketBeginPassCmdTime", "SocketStopPassCmdTime", "encryptKey",
            "localEncryptDict",
        ],
        ["tq.util.AndroidUtil"] =
        [
            "ReportMsg", "getScreenBrightness", "setScreenBrightness", "PSMDelayTime", "PSMGetDelayTime", "PSMStart", "PSMEnd",
            "getUnixTimeByCalendar", "getElectricValue", "getPackageName", "GetDownLoadPath", "CopyLabelText", "ShowExit", "ExitGame",
            "GetMemInfo", "GetUSS", "TestCrash", "GetVersionName", "GetVersionCode", "Restart", "getFileDir", "GetDCIMPath", "RefreshFile",
            "GetCpuInfo", "HideSplashScreen", "GetScreenBrightness", "SetScreenBrightness", "GetCountryCode4Vesko", "GetChannelID",
            "GetKPAid", "GetIsMainGame", "ReadAssetFile", "LoadByteByFile", "Reset", "batteryLevel", "isbatteryCharge", "isWifiNet",
            "wifiLevel", "netWorkType", "getIP", "imeiStr",
        ],
        ["tq.game.DataRepository"] =
        [
            "DisposeClass", "checkNotifyMainData", "isSelf", "isSelfUid", "isDie", "addUser", "getUser", "getAllUser", "removeUser",
            "removeAllUser", "forEachUser", "addUserStatus", "getUserStatus", "addBossStatus", "getBossStatus", "getAllBossStatus",
            "removeBossStatus", "forEachBossStatus", "addNpcStatus", "getNpcStatus", "addDropItemStatus", "getDropItemStatus",
            "removeDropItemStatus", "getAllDrops", "addWayPoint", "resetWayPointDict", "getWayPoint", "getAllWayPoint", "addPetData",
            "getPetData", "getPetDataByPetId", "getMapInfo", "setMapInfo", "SetLoadLevel", "setLoadResFrom", "sceneReady", "resetMapData",
            "resetAllData", "setServerTime", "GetServerTimeSec", "getServerTime", "mapReady", "playerReady", "allReady", "playerModelReady",
            "setPreMapReady", "getPreMapReady", "TryClearSelection", "ForceClearSelection", "PlayerMoveTryClearSelection",
            "CheckCanControlState", "canAttackTarget", "canAttackBoss", "canAttackUser", "canAttackPet", "isEnemyUser", "isFriendUser",
            "isEnemyNpc", "isFriendNpc", "canCollectTarget", "canCollectBoss", "startJump", "stopJump", "ResetEvent_JoystickWalk",
            "getItem", "addItem", "removeItem", "getContainer", "getItemByObjId", "getItemsByObjId", "getDrug", "canUseObj", "checkMoney",
            "getSkill", "addSkill", "removeSkill", "getAllSkill", "getSkillByIndex", "getSkillByCD", "createRole", "firstloing",
            "curGuideStageTaskId", "curScreenTalkTaskId", "needToDoNpcId", "curMobileChargeBeginReturnUserCmd", "curDupData", "oldDupData",
            "curDupNpc", "curTeamDup", "inDup", "blockScene", "Instance", "mainPlayerData", "isUnionServer", "paramConfig", "configAsset",
            "petStatus", "DropCount", "dragonFlaming", "idleTime", "aiType", "jumpToDoAI", "dupActionLock", "banJump", "dataInited",
            "PlayerModelReadyFlag", "curSelection", "lastCollectId", "canMove", "canJump", "canJoystickWalk", "curSelSkill", "basicSkill",
            "basicSkillArray", "collectSkill", "furySkill", "jumpSkill", "jumpSkill2", "bishaSkill", "catchMonsterSkill", "SkillListCount",
            "qualityLevel", "curPet", "curPetListIndex", "lastSceneMapId", "curHorse", "isMainTask", "isShenBing", "isShowAutoItem",
            "systemSetting", "_dragonFlaming", "level2Load", "levelLoadOnly", "curPlayingDup", "DupUseLuaScript", "LuaSelection",
            "UPDATE_DATA_DELAY", "JUMP_LOCK_MS", "JOYSTICK_LOCK_S", "COLLECT_LOCK_S", "DEFAULT_SELECT_RANGE",
        ],
        ["tq.game.model.ParamConfig"] =
        [
            "New", "uid", "password", "zone", "server", "port", "sendpxg", "ready", "biUid", "mainPath", "qurl", "serverid", "pf", "origPf",
            "isUnion", "task", "dataBase", "bt",
        ],
        ["tq.game.model.TargetSelection"] = ["New", "id", "type", "data"],
        ["tq.game.wordfilter.WordFilter"] =
        [
            "New", "Instance", "Dispose", "LoadDict", "Search", "replace", "replaceToRed", "contain", "loadCfg", "loadData", "cfg",
            "loadComplete", "readComplete",
        ],
        ["tq.res.AssetLoader2"] =
        [
            "Instance", "Initialize", "Dispose", "UnloadUnusedAssets", "PreLoadUI", "PreLoadRes", "GetDataRealPath", "GetLuaRealPath",
            "UnloadResAssetBundle", "LoadShader", "LuaLoadUI", "LuaLoadUIGameObject", "LuaLoadText", "LoadUI", "LoadRes", "loadUIObject",
            "LoadAssetResSync", "LoadAssetSync", "LoadUIAsync", "LoadUISprite", "LoadUISpriteAsync", "LoadUITexture",
            "LoadUIRawTextureOutSide", "LoadUITextureOutSide", "LoadTxtOutSide", "LoadBytesOutSide", "LuaLoadAsset", "LoadAsset",
            "LoadAssetCheckLocal", "testManiFest", "LoadAudio", "InitShaders", "ReplaceSceneShader", "GetShaderByName", "GetPreloadShader",
            "ReplaceShader", "GetShader", "CheckShader", "LoadScene", "LoadSceneFun", "RemoveUICallBack", "RemoveResCallBack",
            "CheckAssetInLocal", "CheckUIInLocal", "GetResPos", "GetResDepends", "GetUIDepends", "SetMainUIAb", "DumpUIAsset", "decodeRes",
            "decodeLua", "LOAD_MANIFEST_READY", "UNLOAD_BUNDLE", "debugRes", "debugTextureRef", "encryptPath", "canUnloadUnusedAssets",
            "resEncryptKey", "luaEncryptKey",
        ],
        ["tq.res.SceneObjectPool"] =
        [
            "New", "Spawn", "SpawnUIModel", "RemoveSpawn", "Despawn", "DespawnNoDestroy", "DespawnUIModel", "Destroy", "OnDestroy",
            "PreloadMapNpc", "ClearPool", "ClearNoDestroy", "ClearUIModel", "Dispose", "DisposeByEnd", "isEnd", "Instance",
        ],
        ["tq.res.ScenePoolObject"] =
        [
            "WaitForDispose", "Dispose", "DisposeNoDestroy", "isDisposed", "owner", "isMainUser", "noCount", "isEffect", "useType",
        ],
        ["tq.res.GameObjectPool"] = ["New", "Spawn", "SpawnUI", "SpawnUINow", "Despawn", "distoryAll", "clearALl"],
        ["tq.res.DefaultModelMgr"] = ["New", "GetRealModelName"],
        ["tq.res.AssetsWeakMgr"] =
        [
            "Instance", "StartCheckGC", "addDynamicSceneAssetBundleName", "checkGCWrap", "InitData", "addGameObjectName", "clearAllAssets",
            "setMainAssets", "setCurrentSceneDependeces", "DisposeClass", "setMainAssetsToNullByHandle", "clearAllMainResAssetByHandle",
            "getMainAssets", "checkGC", "isUnloadLoadedAssets", "isMustNoZero", "CheckGCTime", "CheckGCTimeLoeMemory", "Urgent",
        ],
        ["tq.res.LoadSceneData"] = ["New", "assetBundleName", "sceneName", "isAddtive", "loadOnly"],
        ["tq.res.VerMgr"] =
        [
            "Instance", "VER_SALT", "PrepareDb2", "Save", "UpdateVerDb", "WriteVerDb", "DelVerDb", "DelVerById", "BeginTrans", "EndTrans",
            "GetVerDataList", "GetVerDataCount", "GetVerDataById", "GetRealPath", "GetHotDownloadList", "GetSilentDownloadList",
            "GetUIFirstDownloadList", "GetResPos", "GetResPosByRealName", "GetVerData", "GetVerDataByRealName", "GetSyncAssetUrl",
            "GetAssetUrl", "Dispose",
        ],
        ["tq.res.SilentDownloadMgr"] =
        [
            "Instance", "Init", "Start", "SetDownApp", "Dispose", "LoadNormalSecondListFun", "Add2ForceFirstList", "Add2ForceFirstListFun",
            "AddToForceFirstListData", "Add2FirstList", "Add2FirstListFun", "AddToFirstListData", "Add2FirstUIList", "Add2FirstUIListFun",
            "AddToFirstUIListData", "Add2NormalFirstList", "Add2NormalFirstListFun", "AddToNormalFirstListData", "Add2NormalSecondList",
            "Add2NormalSecondListFun", "AddToNormalSecondListData", "Add2PreDownResList", "Add2PreDownResListFun", "Add2PreDownUIList",
            "Add2PreDownUIListFun", "AddToPreDownListData", "curIdx", "curContLen", "curDownload", "maxDownRate", "ResponsedownSpeedLimit",
            "ResponseforceDown", "OnStartNormalDownload", "OnStartSecondDownload", "OnStartAllDownload",
        ],
        ["tq.res.RemoteAssetMgr"] = ["Instance", "StoryStartLoadAssetToLocal", "CheckUIIsInLocal", "DisposeClass"],
        ["CommonLib.zlib.ZlibUtil"] = ["New", "Compress", "Decompress", "DecompressToStream"],
        ["ShowMapPath"] = ["Instance", "isOpen", "path", "SendPath", "ShowPath", "Clear"],
        ["Singleton_ShowMapPath"] = ["Instance"],
        ["ScriptHost.LuaUtil"] =
        [
            "Int", "Float", "Long", "RandomInt", "Random", "Uid", "GetTime", "GetOrCreate", "Child", "Peer", "Vibrate", "Encode", "Decode",
            "IsNumeric", "HashToMD5Hex", "md5", "md5file", "ClearChild", "GetKey", "GetInt", "HasKey", "SetInt", "GetString", "SetString",
            "RemoveData", "ClearMemory", "IsNumber", "GetRealPath", "GetLuaRealPath", "GetRelativePath", "GetFileText", "AppContentPath",
            "LuaPath", "SearchLuaPath", "AddLuaPath", "RemoveLuaPath", "Log", "LogWarning", "LogError", "SendCmd", "ReceiveLuaMsg",
            "LoadAsset", "AddComponent", "LoadPrefab", "CheckEnvironment", "reportBIData", "PrepareFont", "SetColdMask", "UnloadAsset",
            "copyText", "BeginSample", "EndSample", "SetBackgroundLoadingPriority", "CacheAllConfig", "CheckGetHasAndroidAR",
            "CheckIsUseNewMainUIPackage", "CheckIOSShareByIpad", "ReadFile", "CheckNull", "GetInParent", "GetCpuInfo", "SetSentrelKey",
            "SetSilentDownRate", "SetScreenBrightness", "GetScreenBrightness", "OpenIOSEvaluation", "NetAvailable", "IsWifi", "LuaWrapPath",
            "isApplePlatform", "isWifiNet", "netWorkType", "batteryLevel", "isbatteryCharge",
        ],
        ["ScriptHost.LuaHelper"] =
        [
            "GetType", "GameObjectSendMessage", "OnCallLuaFunc", "OnJsonCallFunc", "CopyToClipBoard", "GetGameScene", "CheckIsWifi",
            "GetWifiStrength", "GetNetworkType", "IsbatteryCharge", "GetBatteryLevel", "GetClickListener", "RemoveClickListener",
            "GetImeiStr", "GetNotchHeight",
        ],
        ["GameLuaInterface"] = ["uiLayer", "gameScene", "loader", "curSelection", "CurrentBgMusicFileName"],
        ["LuaInt64Tool"] = ["CompareLess", "CompareLessEqu", "CompareEqu", "CompareMore", "CompareMoreEqu", "Add", "Sub", "Multi", "Div", "Mod"],
        ["ScriptKit.ByteBuffer"] =
        [
            "New", "Close", "WriteByte", "WriteInt", "WriteShort", "WriteLong", "WriteFloat", "WriteDouble", "WriteString", "WriteBytes",
            "WriteBuffer", "ReadByte", "ReadInt", "ReadShort", "ReadLong", "ReadFloat", "ReadDouble", "ReadString", "ReadBytes",
            "ReadBuffer", "ToBytes", "Flush",
        ],
        ["ScriptKit.LuaBehaviour"] =
        [
            "SetInitInfo", "OnAwake", "bindAsSubItem", "Call", "OnInit", "GetGameObject", "AddClick", "AddClick2", "AddSpecialDesc",
            "AddSelfClick", "ClearClick", "CacheCallMethod", "CallMethod", "OnClose", "SetCloseBt", "GetSelf", "LogTf", "LogStr", "luaFile",
            "bindObjs", "singleton", "instantiate", "closeAct", "tb",
        ],
    };

    /// <summary>Callback constructors: module path and name.</summary>
    public static readonly (string Module, string Name)[] Callbacks =
    [
        ("", "Callback"),
        ("EventDispatcher", "EventBack"),
        ("tq.util.TimeCtrl", "CompleteHandler"),
        ("tq.util.TimeCtrl", "EveryHandle"),
        ("tq.res", "LoadAssetCallback"),
        ("tq.res", "LoadSceneCallback"),
        ("tq.res.GameObjectPool", "OnSpawned"),
        ("tq.res.SceneObjectPool", "OnSpawned"),
    ];
}
