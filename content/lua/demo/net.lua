-- The game server session: connect, log in (by name or as a guest), reconnect after a
-- lost connection, and hand each reply to whoever listens for its Opcode.
local json = require 'rapidjson'

local M = { state = "idle", name = nil, coins = nil, rooms = {}, kinds = {} }

local handlers = {}
local retryAt = nil
local GUEST_KEY = "demo.guestName"

function M.on(opcode, fn) handlers[opcode] = fn end

function M.send(t)
  if M.state ~= "connected" then return false end
  local ok, err = pcall(LCC.Send, json.encode(t))
  if not ok then print("send failed: " .. tostring(err)) end
  return ok
end

function M.connect()
  local address = LCC.UseLocalServer() and LCC.LocalServerAddress() or LCC.GetGameServer()
  M.state = "connecting"
  local ok, err = pcall(function()
    LCC.SetServerAddress(address)
    LCC.ConnectServer()
  end)
  if not ok then
    print("connect failed: " .. tostring(err))
    M.state = "disconnected"
    retryAt = Time.UnscaledTime + 3
  end
end

-- Asks to log in: as the name given, as the guest this machine was last, or as a new guest.
function M.login(name)
  M.wanted = name
  if M.state ~= "connected" then return false end
  if name and #name > 0 then
    return M.send({ Opcode = "Login", name = name })
  end
  local guest = Preferences.GetString(GUEST_KEY, "")
  if #guest > 0 then return M.send({ Opcode = "Login", name = guest }) end
  return M.send({ Opcode = "Login", guest = true })
end

function M.state_changed(state)
  M.state = state
  print("server: " .. tostring(state))
  if state == "disconnected" then
    retryAt = Time.UnscaledTime + 2
  end
  if handlers.state then handlers.state(state) end
end

-- After each key exchange: a player who had logged in logs in again, under the same name.
function M.relogin()
  M.state = "connected"
  if M.name then
    print("relogin " .. M.name)
    M.send({ Opcode = "Login", name = M.name })
  end
end

function M.receive(text)
  local ok, msg = pcall(json.decode, text)
  if not ok or type(msg) ~= "table" then
    print("unreadable reply: " .. tostring(text))
    return
  end
  if msg.Opcode == "Login" and msg.ok then
    M.name, M.coins = msg.name, msg.coins
    M.rooms, M.kinds = msg.rooms or {}, {}
    for _, k in ipairs(msg.fish or {}) do M.kinds[k.kind] = k end
    if string.sub(msg.name, 1, #"游客") == "游客" then Preferences.SetString(GUEST_KEY, msg.name) end
  end
  if msg.coins ~= nil then M.coins = msg.coins end
  local h = handlers[msg.Opcode]
  if h then h(msg) end
end

-- Reconnects a lost session every few seconds; never waits on a dead server.
function M.update()
  if M.state == "disconnected" and retryAt and Time.UnscaledTime >= retryAt then
    retryAt = Time.UnscaledTime + 3
    M.connect()
  end
end

return M
