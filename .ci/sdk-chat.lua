-- Logs in through the SDK manager on the desktop channel, starts the chat helper, joins the default room, sends a
-- message to it and reads it back from the script module the helper calls. Run by .ci/run with --headless --lua.
local out = {}
local function line(...) out[#out + 1] = table.concat({ ... }, " ") end

Game = {}
function Game.OnReceiveChatMessage(text, attached, time, voice, sender)
  line("room message", text, "[" .. attached .. "]", "voice " .. tostring(voice), "from " .. tostring(sender))
end

local mgr = LuaFramework.LuaHelper.GetGameSDKManager()
Frames(1) -- the channel's listener starts
mgr:SDKDoInit()
Frames(3) -- the channel reports that it is up
mgr:Login(false)
Frames(3)
local uid = mgr:GetUid()
line("login", "uid " .. tostring(uid), "user " .. tostring(mgr:GetUsername()), "channel " .. mgr:GetChannelType(), "logged in " .. tostring(mgr.isSDKLogin))

YIMHelper.InitYIM("", "", "chat")
YIMHelper.LoginYIM(uid)
Frames(2)
line("join", "'" .. YIMHelper.JoinChatRoom() .. "'", "zone " .. tostring(YIMHelper.instance.serverZone), "log " .. tostring(YIMHelper.instance.logLevel))
Frames(2)
line("send", "'" .. YIMHelper.SendChatMassage("1001", "hello from " .. uid, "card:7") .. "'")
Frames(3)
return table.concat(out, "\n")
