-- The Game module: the functions the compiled code calls by name ("Game.PanelAddPackageAsyncCallBack").
-- The start-up road adds the rest.
local Game = {}

Game.started = false
Game.panelsWithPackages = {}

function Game.Start()
    Game.started = true
end

-- A panel's packages are all added; its creation goes on from here.
function Game.PanelAddPackageAsyncCallBack(panelName)
    Game.panelsWithPackages[#Game.panelsWithPackages + 1] = panelName
end

-- Bundles of the story scenes; the story road fills the list before the scene flow asks.
Game.storyAssets = {}

function Game.GetStoryAssetList()
    return Game.storyAssets
end

-- Events from compiled code ("Login_Show_Version"); listeners register by name.
Game.listeners = {}

function Game.AddListener(eventName, fn)
    local list = Game.listeners[eventName] or {}
    list[#list + 1] = fn
    Game.listeners[eventName] = list
end

function Game.EventBrocast(eventName, ...)
    for _, fn in ipairs(Game.listeners[eventName] or {}) do
        fn(...)
    end
end

-- The start-up manager is going away (the application ends).
function Game.OnDestroy()
    Game.started = false
end

return Game
