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

return Game
