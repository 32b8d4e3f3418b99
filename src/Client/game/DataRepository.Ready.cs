namespace tq.game
{
    public sealed partial class DataRepository
    {
        private bool _mapReady;
        private bool _playerReady;
        private bool _dataInited;
        private bool _playerModelReady;
        private bool _preMapReady;

        /// <summary>The scene loaded the map's walk data and resources.</summary>
        public void mapReady()
        {
            if (!_mapReady)
            {
                _mapReady = true;
                EventDispatcher.DispatchEvent(AudioEventType.PLAY_BG, [_mapInfo?.cfg?.musicurl, true]);
                EventDispatcher.DispatchEventMainThread(SceneEventType.TP_MAP_CLEAR_READY, null);
                EventDispatcher.DispatchEvent(AudioEventType.PLAY_Environment, [_mapInfo?.mapid ?? 0u]);
            }

            EventDispatcher.DispatchEvent(tq.ui.UILayerEvent.ADD_LODING, ["mapReady"]);
            CheckAllReady();
        }

        /// <summary>The main player's own entry was added to the scene.</summary>
        public void playerReady()
        {
            if (_playerReady) return;
            _playerReady = true;
            EventDispatcher.DispatchEvent(tq.ui.UILayerEvent.ADD_LODING, ["playerReady"]);
            CheckAllReady();
        }

        /// <summary>Whether the initial data of the character has all arrived.</summary>
        public bool dataInited
        {
            get => _dataInited;
            set
            {
                if (value) EventDispatcher.DispatchEvent(tq.ui.UILayerEvent.ADD_LODING, ["dataInited"]);
                _dataInited = value;
                CheckAllReady();
            }
        }

        /// <summary>Whether the map, the main player and the initial data are all ready.</summary>
        public bool allReady() => _mapReady && _playerReady && _dataInited;

        /// <summary>Marks the main player's body model as loaded.</summary>
        public void playerModelReady()
        {
            if (!_playerModelReady) _playerModelReady = true;
        }

        /// <summary>Whether the main player's body model has loaded.</summary>
        public bool PlayerModelReadyFlag => _playerModelReady;

        /// <summary>A flag only the scripts set and read.</summary>
        public void setPreMapReady(bool value) => _preMapReady = value;

        /// <summary>A flag only the scripts set and read.</summary>
        public bool getPreMapReady() => _preMapReady;

        private void CheckAllReady()
        {
            if (!allReady()) return;
            tq.startup.BootTrace.Mark("scene.all.ready");
            EventDispatcher.DispatchEvent(SceneEventType.TP_ALL_READY, null);
            EventDispatcher.DispatchEvent(SceneEventType.TP_ALL_READY_FIRST, null);
        }
    }
}
